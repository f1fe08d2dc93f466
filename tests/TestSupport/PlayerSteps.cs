using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>The one way the tests run a player until something happens.</summary>
public static class PlayerSteps
{
    /// <summary>How long a wait may take on the player's clock before it counts as lost, unless a test says otherwise.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Frames are a millisecond apart, as servers and files answer in
    /// real time. The limit runs on the player's clock; on a clock the test moves itself the same limit in real time
    /// guards against a hang. A player that quits first, or a lost wait, fails with <paramref name="what"/> and
    /// <paramref name="describe"/>'s account of the state.
    /// </summary>
    public static void StepUntil(this EnginePlayer player, Func<bool> done, string what, TimeSpan? within = null, Func<string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(done);
        var limit = within ?? DefaultLimit;
        long start = player.Time.GetTimestamp();
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (player.IsQuitRequested) throw new Xunit.Sdk.XunitException($"the player quit while waiting for {what}" + Account(describe));
            if (player.Time.GetElapsedTime(start) > limit || guard.Elapsed > limit)
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what}" + Account(describe));
            player.Step();
            if (!done()) Thread.Sleep(1);
        }
    }

    private static string Account(Func<string>? describe) => describe is null ? "" : "\n" + describe();
}
