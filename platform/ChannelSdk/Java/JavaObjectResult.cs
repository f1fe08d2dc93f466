namespace ChannelSdk.Java;

/// <summary>A set-up result of a <see cref="RecordingJavaBridge"/>: a new object of this class each time it is given.</summary>
public sealed record JavaObjectResult(string ClassName);
