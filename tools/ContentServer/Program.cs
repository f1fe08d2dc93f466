// Serves a content tree over HTTP on 127.0.0.1, with optional fault injection.
using System.Runtime.InteropServices;
using ContentServer;

ServerCommandLine parsed;
try
{
    parsed = ServerCommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"ContentServer: {e.Message}");
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}
if (parsed.ShowHelp)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}

await using var host = await ContentServerHost.StartAsync(parsed.Options);
// The bound address alone on the first line, so scripts can read it.
Console.WriteLine(host.BaseAddress.ToString().TrimEnd('/'));
Console.Out.Flush();

var stop = new TaskCompletionSource();
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
return 0;
