// Download benchmark helper: makes the synthetic version, lists its URLs for curl, and downloads it
// through the package runtime headless (the package downloader's download, with the same options).
using CommandLines;
using Download.Bench;

return await Cli.RunAsync("Download.Bench", BenchCommandLine.Command, args, BenchCommandLine.From, async run =>
{
    try
    {
        return await run();
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("Download.Bench: " + e.Message);
        return Cli.BadCommandLine;
    }
});
