/*
 * Tests SingletonTable directly, calling Tick by hand instead of running a player. The Recorder
 * types write each create, update and destroy into the shared Journal, and the tests compare its
 * entries to prove order and count. Each test takes the Journal's lock while its singletons write
 * there.
 */
using Kit;

namespace Kit_Tests;

public sealed class SingletonTableTests
{
    /// <summary>
    /// Static because the table creates the singletons itself, so a test has no chance to hand them
    /// a list of its own.
    /// </summary>
    private static readonly List<string> Journal = new();

    private abstract class Recorder : ISingleton
    {
        protected static List<string> Log => Journal;
        /// <summary>
        /// Uses the runtime type, so the shared base class logs "Low" or "High" and not its own
        /// name.
        /// </summary>
        private string Tag => GetType().Name;
        public object? CreatedWith;
        public void OnCreate(object? createParam)
        {
            CreatedWith = createParam;
            Log.Add("create " + Tag);
        }
        public virtual void OnUpdate() => Log.Add("update " + Tag);
        public void OnRemoved() => Log.Add("destroy " + Tag);
    }

    private sealed class Low : Recorder;
    private sealed class Mid : Recorder;
    private sealed class MidToo : Recorder;
    private sealed class High : Recorder;
    private sealed class Failing : Recorder
    {
        public override void OnUpdate() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void SingletonsTickOncePerFrameHighestPriorityFirst()
    {
        lock (Journal)
        {
            Journal.Clear();
            var table = new SingletonTable();
            var failures = new List<Exception>();
            // Tick hands an exception from a singleton to this report instead of letting it escape
            // to the caller.
            table.Routines.FailureReport = failures.Add;
            // Created out of priority order on purpose, so the sorted result cannot come from
            // creation order alone. Mid and MidToo share priority 5 and keep the order in which
            // they were created.
            table.CreateSingleton<Mid>(5, "param");
            table.CreateSingleton<Low>(-1);
            table.CreateSingleton<Failing>(7);
            table.CreateSingleton<High>(10);
            table.CreateSingleton<MidToo>(5);
            // Drops the "create" entries so that only the tick is compared.
            Journal.Clear();

            table.Tick();

            // Failing has priority 7, between High and Mid, so the later entries prove that its
            // exception did not stop the tick.
            Assert.Equal(["update High", "update Mid", "update MidToo", "update Low"], Journal);
            Assert.Equal("update failed", Assert.Single(failures).Message);
            Assert.Equal("param", table.GetSingleton<Mid>().CreatedWith);
        }
    }

    [Fact]
    public void DestroyTellsTheSingletonAndStopsItsTicks()
    {
        lock (Journal)
        {
            Journal.Clear();
            var table = new SingletonTable();
            table.CreateSingleton<Low>();
            table.CreateSingleton<High>(1);
            table.DestroySingleton<High>();
            // Destroying a type that is no longer there does nothing: the journal holds a single
            // "destroy High".
            table.DestroySingleton<High>();
            table.Tick();

            Assert.Equal(["create Low", "create High", "destroy High", "update Low"], Journal);
            Assert.False(table.Contains<High>());
            var missing = Assert.Throws<InvalidOperationException>(() => table.GetSingleton<High>());
            Assert.Contains(nameof(High), missing.Message);

            Journal.Clear();
            table.DestroyAll();
            table.Tick();
            Assert.Equal(["destroy Low"], Journal);
        }
    }

    [Fact]
    public void CreatingTheSameTypeTwiceIsAClearError()
    {
        var table = new SingletonTable();
        lock (Journal)
        {
            var first = table.CreateSingleton<Low>();
            // A different priority does not make it a new singleton: the call throws, and the
            // first instance stays in the table.
            Assert.Throws<InvalidOperationException>(() => table.CreateSingleton<Low>(3));
            Assert.Same(first, table.GetSingleton<Low>());
        }
    }
}
