namespace Engine;

/// <summary>Where failures of fire-and-forget tasks end up: one error line each.</summary>
public static class UnhandledFailures
{
    /// <summary>Raised after a failure was logged (tests observe it).</summary>
    public static event Action<Exception>? Reported;

    public static void Report(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var message = failure.Message.ReplaceLineEndings(" ");
        ConsoleLogger.Error($"Unhandled failure: {failure.GetType().Name}: {message}");
        Reported?.Invoke(failure);
    }
}
