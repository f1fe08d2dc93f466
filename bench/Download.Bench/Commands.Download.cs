/*
 * Holds the part of Commands that takes its options as Arguments.
 */
namespace Download.Bench;

internal static partial class Commands
{
    public static Task<int> Download(Arguments a) => throw new NotImplementedException("waits for the package runtime");
}
