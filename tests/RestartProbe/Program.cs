// Notes this run (its arguments and process id) in the journal named by the first argument. The first run
// restarts itself through ThirdPlatformUtility.RestartApp in its first frame; later runs end at once.
using Engine;

if (args.Length == 0)
{
    Console.Error.WriteLine("usage: RestartProbe JOURNAL [ARGS...]");
    return 2;
}
string journal = args[0];
File.AppendAllText(journal, Environment.ProcessId + "\t" + string.Join("\t", args) + "\n");
if (File.ReadAllLines(journal).Length > 1) return 0;

using var player = new EnginePlayer(
    new PlayerOptions { MaxFrames = 600, PersistentDataPath = Path.GetDirectoryName(Path.GetFullPath(journal))! },
    HeadlessBackend.Unpaced());
new SceneObject("Restarter").Attach<Restarter>();
int code = player.Run();
File.AppendAllText(journal, "ended " + code + "\n");
return code;

internal sealed class Restarter : Component
{
    protected override void OnUpdate()
    {
        Enabled = false;
        ThirdPlatformUtility.RestartApp();
    }
}
