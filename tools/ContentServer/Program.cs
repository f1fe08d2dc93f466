// Serves a content tree over HTTP on 127.0.0.1.
return 0;
