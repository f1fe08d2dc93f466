using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace CommandLines;

/// <summary>
/// One way of reading a command line for every program: an option's value is the next argument or follows '='
/// ("--frames 10", "--frames=10"), --help prints the generated help, and a bad or unknown option or a bad value
/// is refused with one line on standard error and exit code <see cref="BadCommandLine"/>.
/// </summary>
public static class Cli
{
    /// <summary>The exit code of a refused command line.</summary>
    public const int BadCommandLine = 2;

    /// <summary>
    /// An option with one value, turned into <typeparamref name="T"/> by <paramref name="parse"/>, which throws an
    /// <see cref="ArgumentException"/> with the reason when the text is no good. Without a value the option is
    /// refused with <paramref name="missing"/> (by default "NAME needs a value.").
    /// </summary>
    public static Option<T> Value<T>(string name, string valueName, string description, Func<string, T> parse, string? missing = null) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    result.AddError(missing ?? $"{name} needs a value.");
                    return default;
                }
                try
                {
                    return parse(result.Tokens[0].Value);
                }
                catch (ArgumentException e)
                {
                    result.AddError(e.Message);
                    return default;
                }
            },
        };

    /// <summary>An option with one text value.</summary>
    public static Option<string?> Text(string name, string valueName, string description, string? missing = null) =>
        Value<string?>(name, valueName, description, text => text, missing);

    /// <summary>The value of an option the program cannot do without; refused with "NAME is required" when absent.</summary>
    public static string Required(this ParseResult result, Option<string?> option) =>
        result.GetValue(option) ?? throw new ArgumentException($"{option.Name} is required");

    /// <summary>An option that may be given several times, one value each time, in the order given.</summary>
    public static Option<List<string>> Repeated(string name, string valueName, string description) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0) result.AddError($"{name} needs a value.");
                return result.Tokens.Select(t => t.Value).ToList();
            },
        };

    /// <summary>An option without a value; present means true.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Parses <paramref name="args"/> against <paramref name="command"/> and binds the result with
    /// <paramref name="bind"/>, which may throw an <see cref="ArgumentException"/> for options that do not go
    /// together. False with the first problem when the command line is refused.
    /// </summary>
    public static bool TryParse<T>(Command command, IReadOnlyList<string> args, Func<ParseResult, T> bind, out ParseResult result, out T? value, out string error)
    {
        result = command.Parse(args);
        value = default;
        error = FirstProblem(args, result) ?? "";
        if (error.Length > 0) return false;
        if (result.Action is HelpAction) return true;
        try
        {
            value = bind(result);
            return true;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Runs a program's command line: the help when asked for (exit 0), "PROGRAM: reason" on standard error and
    /// exit code 2 when refused (the line ends by pointing at --help), otherwise <paramref name="run"/> with the bound options.
    /// </summary>
    public static async Task<int> RunAsync<T>(string program, Command command, IReadOnlyList<string> args, Func<ParseResult, T> bind, Func<T, Task<int>> run)
    {
        if (!TryParse(command, args, bind, out var result, out var value, out string error))
        {
            Console.Error.WriteLine($"{program}: {error.TrimEnd('.')} (usage: {program} --help)");
            return BadCommandLine;
        }
        if (result.Action is HelpAction) return result.Invoke();
        return await run(value!);
    }

    /// <summary>Runs a program's command line as <see cref="RunAsync{T}"/> does, with a synchronous program.</summary>
    public static int Run<T>(string program, Command command, IReadOnlyList<string> args, Func<ParseResult, T> bind, Func<T, int> run) =>
        RunAsync(program, command, args, bind, v => Task.FromResult(run(v))).GetAwaiter().GetResult();

    /// <summary>A root command with the given options and without the library's own --version.</summary>
    public static RootCommand Root(string description, params Symbol[] symbols)
    {
        var root = new RootCommand(description);
        foreach (var version in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(version);
        foreach (var symbol in symbols) Add(root, symbol);
        return root;
    }

    /// <summary>A sub-command with the given options.</summary>
    public static Command Sub(string name, string description, params Symbol[] symbols)
    {
        var command = new Command(name, description);
        foreach (var symbol in symbols) Add(command, symbol);
        return command;
    }

    private static void Add(Command command, Symbol symbol)
    {
        switch (symbol)
        {
            case Option option: command.Options.Add(option); break;
            case Command sub: command.Subcommands.Add(sub); break;
            default: throw new ArgumentException($"cannot add {symbol.GetType().Name} {symbol.Name}");
        }
    }

    /// <summary>The first reason to refuse the command line, or null when there is none.</summary>
    private static string? FirstProblem(IReadOnlyList<string> args, ParseResult result)
    {
        // "--flag=value": the library would take the value as a stray argument.
        foreach (string arg in args)
        {
            int eq = arg.IndexOf('=');
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq < 3) continue;
            string name = arg[..eq];
            if (FlagNamed(result.CommandResult.Command, name) is not null) return $"{name} takes no value.";
        }
        if (result.UnmatchedTokens.Count > 0) return $"unknown option \"{result.UnmatchedTokens[0]}\".";
        var first = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult) ?? (result.Errors.Count > 0 ? result.Errors[0] : null);
        return first?.Message;
    }

    private static Option? FlagNamed(Command command, string name) =>
        command.Options.FirstOrDefault(o => o.Arity.MaximumNumberOfValues == 0 && (o.Name == name || o.Aliases.Contains(name)));
}
