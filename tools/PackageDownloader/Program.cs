// Downloads the newest version of a package from a version folder through the package runtime, headless, and
// prints what it did (also the child process of the end-to-end tests that kill a download midway).
using CommandLines;
using PackageDownloader;

var line = new DownloadCommandLine();
var command = Cli.Root("Initializes a package in host mode against --base, updates to its newest version and downloads every missing file.", line.Options);
return await Cli.RunAsync("PackageDownloader", command, args, line.From, async run =>
{
    try
    {
        return await HostDownload.Run(run);
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("PackageDownloader: " + e.Message);
        return Cli.BadCommandLine;
    }
});
