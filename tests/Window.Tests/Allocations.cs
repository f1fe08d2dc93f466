namespace Window_Tests;

internal static class Allocations
{
    /// <summary>
    /// Runs code a few times, so first-call work (compiling, static set-up, caches filled once) is behind it:
    /// measuring allocations afterwards sees only what the code itself allocates. The test project compiles code
    /// fully optimized at once, so there is no later tier to wait for.
    /// </summary>
    public static void WarmUp(Action code)
    {
        for (int i = 0; i < 3; i++) code();
    }
}
