/*
 * Checks how a timed transition counts frame time, reports progress and enters its target. A
 * headless player with a 0.25 s step supplies the clock, and each round calls player.Step before
 * m.Tick, because the tick reads the frame time that the step has set. Quarter seconds are exact
 * in binary floating point, so the tests can compare timers with plain equality.
 */
using Engine;
using fsm;

namespace Main_Tests.Fsm;

public sealed class TimerTransitionTests
{
    [Fact]
    public void DefaultCheckNeverFires()
    {
        using var player = new TestPlayer(0.25f);
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var t = a.Add<TimerTransition>(b);
        Assert.Equal(1.0f, t.duration);
        m.Start();
        // Ten steps make 2.5 s, well past the 1 s duration, so elapsed time alone must not fire
        // the transition.
        for (int i = 0; i < 10; i++)
        {
            player.Step();
            m.Tick();
        }
        Assert.Equal(new[] { a }, m.currentStates);
        Assert.False(m.inTransition);
    }

    [Fact]
    public void SteadyQuarterSecondStepsReportProgressAndEnterTheTargetAtTheEndOfTickFour()
    {
        using var player = new TestPlayer(0.25f);
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var t = a.Add<TimerTransition>(b, _onCheck: () => true);
        var progress = new List<float>();
        t.onTick += p => progress.Add(p);
        int fadeIns = 0;
        b.onFadeIn += _ => fadeIns++;
        m.Start();

        var currentAfterTick = new List<string>();
        for (int tick = 1; tick <= 4; tick++)
        {
            player.Step();
            m.Tick();
            currentAfterTick.Add(m.currentStates.Count == 0 ? "-" : m.currentStates[0].name);
        }

        // The tick that fires the transition already counts its own step, so 1 s is reached on the
        // fourth tick, not the fifth.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1.0f }, progress);
        // While the transition runs the machine has no current state, recorded as "-"; B appears
        // within the tick that reaches 1.0.
        Assert.Equal(new[] { "-", "-", "-", "B" }, currentAfterTick);
        Assert.Equal(1, fadeIns);
        Assert.False(m.inTransition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveDurationEndsInTheTickItFired(float duration)
    {
        using var player = new TestPlayer(0.25f);
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var t = a.Add<TimerTransition>(b, _onCheck: () => true);
        t.duration = duration;
        m.Start();
        player.Step();
        m.Tick();
        Assert.Equal(new[] { b }, m.currentStates);
    }

    [Fact]
    public void TimerFollowsTheScaledFrameStep()
    {
        using var player = new TestPlayer(0.25f);
        GameTime.TimeScale = 2f;
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        var t = a.Add<TimerTransition>(b, _onCheck: () => true);
        m.Start();
        player.Step();
        m.Tick();
        player.Step();
        m.Tick();
        // At double scale each 0.25 s step counts as 0.5 s, so two ticks fill the default
        // duration.
        Assert.Equal(new[] { b }, m.currentStates);
        Assert.Equal(1.0f, t.timer);
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.75f)]
    public void TimerIsResetOnEveryFireUnlessOnStartWasReplaced(bool replaceOnStart, float timerAfterSecondFire)
    {
        using var player = new TestPlayer(0.25f);
        var m = new Machine();
        var a = new State("A", m);
        var b = new State("B", m);
        bool fire = false;
        int started = 0;
        // Passing _onStart replaces the built-in timer reset. The first run leaves the timer at
        // 0.5; the second fire then adds 0.25 to either 0 or 0.5, giving 0.25 with the reset and
        // 0.75 without it.
        var t = replaceOnStart
            ? a.Add<TimerTransition>(b, _onCheck: () => fire, _onStart: () => started++)
            : a.Add<TimerTransition>(b, _onCheck: () => fire);
        t.duration = 0.5f;
        // The way back fires when the flag is off, so one variable steers both directions and the
        // machine cannot bounce back within a phase.
        b.Add<Transition>(a, _onCheck: () => !fire);
        m.Start();

        void Tick()
        {
            player.Step();
            m.Tick();
        }

        fire = true;
        Tick();
        Tick(); // A -> B ends: timer 0.5
        Assert.Equal(new[] { b }, m.currentStates);
        fire = false;
        Tick(); // B -> A
        fire = true;
        Tick();
        Assert.Equal(timerAfterSecondFire, t.timer);
        if (replaceOnStart) Assert.Equal(2, started);
    }
}
