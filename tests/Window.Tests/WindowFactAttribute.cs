using Engine.Window;

namespace Window_Tests;

/// <summary>
/// A test that needs a real window. Without a display it is skipped with the reason, except in CI (CI=true),
/// where a missing display is a failure: CI always provides a virtual screen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowBackend.DisplayProblem() is { } problem && !IsCi)
            Skip = $"No display here ({problem}). Run under xvfb-run -a, or via .ci/run.";
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
