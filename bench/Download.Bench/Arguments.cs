/*
 * Turns the tail of an argument array into a map from name to value and reads it back as text or
 * whole numbers.
 */
using System.Globalization;

namespace Download.Bench;

/// <summary>"--name value" pairs of a sub-command.</summary>
internal sealed class Arguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Arguments Parse(string[] args, int from)
    {
        var parsed = new Arguments();
        // Moves by pairs: from 1, "generate --files 10" stores files = 10. A name without a value
        // is refused, and a repeated name keeps its last value.
        for (int i = from; i < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ArgumentException($"expected --name value, got {args[i]}");
            parsed._values[args[i][2..]] = args[i + 1];
        }
        return parsed;
    }

    public string Text(string name) => _values.TryGetValue(name, out var v) ? v : throw new ArgumentException($"--{name} is required");

    public string Text(string name, string fallback) => _values.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>
    /// The fallback serves only an absent name; a value that does not parse throws, so a typing
    /// error is not silently replaced.
    /// </summary>
    public long Number(string name, long fallback) =>
        !_values.TryGetValue(name, out var v) ? fallback
        : long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n
        : throw new ArgumentException($"--{name} takes a whole number, got {v}");
}
