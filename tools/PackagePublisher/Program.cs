// Publishes a built package version to an origin folder, or retires what no kept version names; prints each change.
using CommandLines;
using PackagePublisher;

return Cli.Run("PackagePublisher", PublisherCommandLine.Command, args, PublisherCommandLine.From, run =>
{
    IReadOnlyList<OriginChange> changes;
    bool dryRun;
    try
    {
        (changes, dryRun) = run();
    }
    catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException or HttpRequestException or System.Security.Cryptography.CryptographicException)
    {
        Console.Error.WriteLine("PackagePublisher: " + e.Message);
        return 1;
    }
    string would = dryRun ? "would " : "";
    foreach (var change in changes) Console.WriteLine(would + change);
    Console.WriteLine($"{changes.Count} changes{(dryRun ? " (dry run: nothing changed)" : "")}, {changes.Sum(c => c.Bytes)} bytes");
    return 0;
});
