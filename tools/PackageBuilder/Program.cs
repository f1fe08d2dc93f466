// Turns a content folder into a static content tree.
return 0;
