// Download benchmark helper: makes the synthetic version, lists its URLs for curl, and downloads it
// through the package runtime headless (also the child process of the kill-mid-download test).
using Download.Bench;

try
{
    return args.Length == 0 ? Usage() : args[0] switch
    {
        "generate" => Commands.Generate(Arguments.Parse(args, 1)),
        "urls" => Commands.Urls(Arguments.Parse(args, 1)),
        "download" => await Commands.Download(Arguments.Parse(args, 1)),
        _ => Usage(),
    };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Download.Bench: " + e.Message);
    return 2;
}

static int Usage()
{
    Console.Error.WriteLine(
        """
        usage: Download.Bench generate --dir DIR [--files 1000] [--total-mib 256] [--min-kib 4] [--max-kib 4096] [--seed 1]
               Download.Bench urls --tree TREE --base URL --into DIR --config FILE
               Download.Bench download --base URL --public-key PEM --data DIR [--concurrency 10] [--retries 3] [--fps 60]
                   [--coding-key 90] [--load key:template,key:text] [--list-cache 1]
        """);
    return 2;
}
