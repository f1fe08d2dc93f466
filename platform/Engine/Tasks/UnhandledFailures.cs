namespace Engine;

/// <summary>Where failures of fire-and-forget tasks end up: one error line each.</summary>
public static class UnhandledFailures
{
    private static readonly PlayerValue<Action<Exception>?> s_reported = new(() => null);

    /// <summary>Raised after a failure was logged (tests observe it); the current player's observers.</summary>
    public static event Action<Exception>? Reported
    {
        add => s_reported.Value += value;
        remove => s_reported.Value -= value;
    }

    public static void Report(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var message = failure.Message.ReplaceLineEndings(" ");
        ConsoleLogger.Error($"Unhandled failure: {failure.GetType().Name}: {message}");
        s_reported.Value?.Invoke(failure);
    }
}
