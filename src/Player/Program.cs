// The application: reads the command line and runs the player on the first scene.
using Player;

if (!PlayerCommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Player: {error}");
    Console.Error.WriteLine(PlayerCommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(PlayerCommandLine.Usage);
    return 0;
}
return PlayerApp.Run(options);
