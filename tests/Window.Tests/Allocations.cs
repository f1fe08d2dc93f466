namespace Window_Tests;

internal static class Allocations
{
    /// <summary>
    /// Runs code often enough, with pauses, that the runtime has compiled it for good: measuring allocations
    /// afterwards sees only what the code itself allocates.
    /// </summary>
    public static void WarmUp(Action code)
    {
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 500; i++) code();
            Thread.Sleep(150);
        }
    }
}
