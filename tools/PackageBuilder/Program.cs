// Builds a package version from a content folder into a static content tree.
using CommandLines;
using PackageBuilder;

return Cli.Run("PackageBuilder", BuilderCommandLine.Command, args, BuilderCommandLine.From, Build);

static int Build(PackageBuildOptions options)
{
    PackageBuildResult result;
    try
    {
        result = PackageBuild.Run(options);
    }
    catch (Exception e) when (e is PackageBuildException or IOException or UnauthorizedAccessException)
    {
        // A folder or file that is missing or cannot be written is the command line's fault (2); bad content is 1.
        Console.Error.WriteLine($"PackageBuilder: {e.Message}");
        return e is PackageBuildException { IsBadPath: false } ? 1 : 2;
    }

    var manifest = result.Manifest;
    Console.WriteLine($"Built {manifest.PackageName} version {result.PackageVersion} into {result.VersionFolder}: {manifest.Bundles.Count} bundles ({result.Work.BundlesWritten} written, {result.Work.BundlesLinked} linked, {result.Work.BundlesRead} read), {manifest.Assets.Count} assets");
    // One line a bundle, of which there may be 100,000: written in large blocks, not a write a line.
    using (var lines = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 1 << 16, leaveOpen: true))
    {
        foreach (var bundle in manifest.Bundles)
            lines.WriteLine($"  {bundle.FileName}  {bundle.LoadMethod}  {bundle.Size} bytes");
    }
    if (result.VersionDocumentPath is not null) Console.WriteLine($"Version document: {result.VersionDocumentPath}");
    if (result.PreloadDocumentPath is not null) Console.WriteLine($"Preload document: {result.PreloadDocumentPath}");
    if (result.DevPrivateKeyPath is not null)
        Console.WriteLine($"Signed with the development key {result.DevPrivateKeyPath}");
    if (result.PublicKeyPath is not null)
        Console.WriteLine($"Public key for the launcher's build settings: {result.PublicKeyPath}");
    else
        Console.WriteLine("Public key for the launcher's build settings:\n" + result.PublicKeyPem);
    return 0;
}
