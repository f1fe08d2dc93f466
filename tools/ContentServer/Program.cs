// Serves a content tree over HTTP on 127.0.0.1, with optional fault injection.
using System.Runtime.InteropServices;
using CommandLines;
using ContentServer;

return await Cli.RunAsync("ContentServer", ServerCommandLine.Command, args, ServerCommandLine.From, Serve);

static async Task<int> Serve(ContentServerOptions options)
{
    ContentServerHost host;
    try
    {
        host = await ContentServerHost.StartAsync(options);
    }
    catch (DirectoryNotFoundException)
    {
        Console.Error.WriteLine($"ContentServer: content root not found: {Path.GetFullPath(options.Root)}");
        return 2;
    }
    catch (IOException e)
    {
        // Kestrel's bind failure: the port is taken or the address is not this machine's.
        Console.Error.WriteLine($"ContentServer: cannot listen on 127.0.0.1:{options.Port}: {(e.InnerException ?? e).Message}");
        return 2;
    }
    await using var hosted = host;
    // The bound address alone on the first line, so scripts can read it.
    Console.WriteLine(host.BaseAddress.ToString().TrimEnd('/'));
    Console.Out.Flush();

    var stop = new TaskCompletionSource();
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
    await stop.Task;
    return 0;
}
