// The application: reads the command line and runs the player on the first scene.
using CommandLines;
using Player;

return Cli.Run("Player", PlayerCommandLine.Command, args, PlayerCommandLine.From, PlayerApp.Run);
