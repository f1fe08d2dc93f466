/*
 * Checks the delays and coroutines that CoDelegator runs on a host component, counted in frames of
 * a fixed 0.25 s so that every wait has an exact length. The constructor makes a host for each
 * test, and the tests then step ServicePlayer and look at what has run. InNextUpdate itself steps
 * one frame, so code passed to it runs inside an update, and that frame counts towards the timing.
 * Failures of UniDelayMs are read from the player's failure list, since the call does not throw
 * them.
 */
using System.Collections;
using Engine;

namespace Main_Tests.Runtime;

public sealed class CoDelegatorTests : IDisposable
{
    private readonly ServicePlayer _run = new(step: 0.25f);

    /// <summary>
    /// The _run field is initialised before this body, so the player already exists when the host
    /// object is created and attached.
    /// </summary>
    public CoDelegatorTests() => CoDelegator.Instance = new SceneObject("Delegator").Attach<CoDelegator>();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void DelayFrameRunsAfterDrawingInTheSameFrame()
    {
        _run.Step();
        // This call steps frame 2. The journal must show the action after "draw 2" and before
        // "update 3", still with frame count 2.
        _run.InNextUpdate(() => CoDelegator.DelayFrame(() => _run.Journal.Add("action " + GameTime.FrameCount)));
        _run.Step();

        Assert.Equal(["update 1", "draw 1", "update 2", "draw 2", "action 2", "update 3", "draw 3"], _run.Journal);
    }

    [Fact]
    public void DelaySecondsWithZeroRunsOnTheNextResumeNotDuringTheCall()
    {
        int runs = 0;
        _run.InNextUpdate(() =>
        {
            CoDelegator.DelaySeconds(() => runs++, 0f);
            Assert.Equal(0, runs);
        });
        _run.Step();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void DelaySecondsIsHeldAtTimeScaleZeroUntilItIsRaised()
    {
        bool ran = false;
        GameTime.TimeScale = 0f;
        CoDelegator.DelaySeconds(() => ran = true, 1f);
        // Forty frames are 10 s of unscaled time, ten times the delay, yet no scaled time has
        // passed.
        _run.Step(40);
        Assert.False(ran);

        GameTime.TimeScale = 1f;
        // Three frames make 0.75 s, short of the 1 s delay; two more make 1.25 s and pass it.
        _run.Step(3);
        Assert.False(ran);
        _run.Step(2);
        Assert.True(ran);
    }

    /// <summary>
    /// The wait follows unscaled frame time: 1000 ms is four frames of 0.25 s at any scale. Scaled
    /// time would never arrive at 0 and would arrive within one frame at 10.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(10f)]
    public void UniDelayMsCountsRealTimeWhateverTheTimeScale(float timeScale)
    {
        bool ran = false;
        GameTime.TimeScale = timeScale;
        _run.InNextUpdate(() => CoDelegator.UniDelayMs(1000, () => ran = true));
        _run.Step(3);
        Assert.False(ran);
        _run.Step();
        Assert.True(ran);
    }

    [Fact]
    public void AbsentCallablesWaitAndDoNothing()
    {
        _run.InNextUpdate(() =>
        {
            CoDelegator.DelayFrame(null!);
            CoDelegator.DelaySeconds(null!, 0.5f);
            CoDelegator.UniDelayMs(500, null!);
        });
        // Four frames are 1 s, so both half-second waits have ended and the null callables have
        // been reached.
        _run.Step(4);

        Assert.Empty(_run.Failures);
        Assert.Empty(_run.Log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoppedRoutineRunsNoFurtherStep(bool byHandle)
    {
        var steps = new List<string>();
        // Kept in a variable because stopping by routine needs the very enumerator that was
        // started; a second TwoSteps call would make a different one.
        var routine = TwoSteps(steps);
        var handle = CoDelegator.Coroutine(routine);
        Assert.Equal(["first"], steps);

        _run.Step();
        if (byHandle) CoDelegator.Stop(handle); else CoDelegator.Stop(routine);
        // Eight frames are 2 s, well past the 1 s wait, so a routine that was still alive would
        // have added "second".
        _run.Step(8);

        Assert.Equal(["first"], steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void RoutineThatIsNotStoppedRunsToItsEnd()
    {
        var steps = new List<string>();
        var handle = CoDelegator.Coroutine(TwoSteps(steps));
        _run.Step(5);

        Assert.Equal(["first", "second"], steps);
        Assert.True(handle.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAHostNothingStartsOrStops(bool destroyed)
    {
        var steps = new List<string>();
        if (destroyed) CoDelegator.Instance!.Owner.Destroy(); else CoDelegator.Instance = null;

        // Coroutine normally runs a routine up to its first yield at once, so the empty list at
        // the end shows that the host is checked before anything starts.
        Assert.Throws<InvalidOperationException>(() => CoDelegator.Coroutine(TwoSteps(steps)));
        Assert.Throws<InvalidOperationException>(() => CoDelegator.DelayFrame(() => steps.Add("frame")));
        Assert.Throws<InvalidOperationException>(() => CoDelegator.DelaySeconds(() => steps.Add("seconds"), 0f));
        Assert.Throws<InvalidOperationException>(() => CoDelegator.Stop(TwoSteps(steps)));
        _run.Step(3);
        Assert.Empty(steps);
    }

    [Fact]
    public void NegativeDelayIsRejectedAtOnceToTheFailureReport()
    {
        bool ran = false;
        _run.InNextUpdate(() =>
        {
            CoDelegator.UniDelayMs(-1, () => ran = true);
            // Checked inside the same update, straight after the call: the rejection is already
            // reported, without waiting for a frame.
            Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(_run.Failures));
        });
        _run.Step(3);
        Assert.False(ran);
    }

    [Fact]
    public void FailingUniDelayCallableGoesToTheFailureReport()
    {
        _run.InNextUpdate(() => CoDelegator.UniDelayMs(0, () => throw new FormatException("bad callable")));
        _run.Step();

        Assert.Equal("bad callable", Assert.IsType<FormatException>(Assert.Single(_run.Failures)).Message);
    }

    /// <summary>
    /// As an iterator it runs nothing when called; "first" is added only when the routine is
    /// started.
    /// </summary>
    private static IEnumerator TwoSteps(List<string> steps)
    {
        steps.Add("first");
        yield return Wait.Seconds(1f);
        steps.Add("second");
    }
}
