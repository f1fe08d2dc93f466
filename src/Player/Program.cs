// The application: reads the command line and runs the player on the first scene.
using CommandLines;
using Engine.Diagnostics;
using Player;
using Player.Launch;

// Turned on before the command line is read, so that reading it is on the timeline too.
if (Array.IndexOf(args, PlayerCommandLine.TimelineFlag) >= 0) StartupTimeline.Enable();
StartupWarmup.Start();
StartupTimeline.Begin("command line");
return Cli.Run("Player", PlayerCommandLine.Command, args, PlayerCommandLine.From, PlayerApp.Run);
