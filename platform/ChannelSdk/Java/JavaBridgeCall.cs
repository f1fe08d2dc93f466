namespace ChannelSdk.Java;

/// <summary>One use of a <see cref="RecordingJavaBridge"/>: what was done, on which class or object, with which arguments.</summary>
/// <param name="Kind">FindClass, ReadStatic, Invoke, InvokeStatic or Release.</param>
/// <param name="Target">The class name of the class or object the operation was on.</param>
/// <param name="TargetId">The handle id of that class or object.</param>
/// <param name="Member">The field or method name (the class name for FindClass, empty for Release).</param>
/// <param name="Args">The arguments: ints, texts, nulls, and object handles as <see cref="JavaHandle"/>.</param>
public sealed record JavaBridgeCall(string Kind, string Target, long TargetId, string Member, IReadOnlyList<object?> Args)
{
    public override string ToString()
        => $"{Kind} {Target}#{TargetId} {Member}({string.Join(", ", Args.Select(Show))})";

    private static string Show(object? arg) => arg switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        JavaHandle h => h.ClassName + "#" + h.Id,
        _ => arg.ToString() ?? "",
    };
}
