// The application: starts the player on the first scene.
return 0;
