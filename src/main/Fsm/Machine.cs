using Engine;

namespace fsm;

/// <summary>
/// The root state of a tree of states. It does nothing by itself: its owner calls <see cref="Tick"/> once per frame.
/// </summary>
public class Machine : State
{
    /// <summary>For the game's debugging display; not read here.</summary>
    public bool showDebugInfo = true;

    /// <summary>For the game's debugging logs; not read here.</summary>
    public bool logDebugInfo = false;

    /// <summary>Called when the machine starts.</summary>
    public Action? onStart;

    /// <summary>Called when a stop is carried out.</summary>
    public Action? onStop;

    public MachineState machineState = MachineState.Stopped;

    /// <summary>Passed as <c>_from</c> to the enter handlers of the first entries when the machine starts.</summary>
    public State startState = new State("fsm_start");

    /// <summary>True while <see cref="Tick"/> runs its three steps.</summary>
    public bool isUpdating;

    public Machine() : base("fsm_state_machine")
    {
    }

    /// <summary>
    /// Starts a stopped machine (or one whose stop is still pending) and enters its initial states.
    /// A running or paused machine is left as it is.
    /// </summary>
    public void Start()
    {
        if (machineState != MachineState.Stopped && machineState != MachineState.Stopping) return;

        machineState = MachineState.Running;
        onStart?.Invoke();
        if (mode == Mode.Exclusive)
        {
            if (initState_ != null)
                EnterStates(initState_, startState);
            else
                ConsoleLogger.Error("FSM error: can't find initial state in " + name);
        }
        else
        {
            var kids = children;
            for (int i = 0; i < kids.Count; i++)
                EnterStates(kids[i], startState);
        }
    }

    /// <summary>Stops the machine; asked for during a tick, the stop waits until the tick's steps are done.</summary>
    public void Stop()
    {
        if (machineState == MachineState.Stopped) return;
        if (isUpdating)
            machineState = MachineState.Stopping;
        else
            ProcessStop();
    }

    /// <summary><see cref="Stop"/>, then <see cref="Start"/>.</summary>
    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Ticks do nothing until <see cref="Resume"/>.</summary>
    public void Pause() => machineState = MachineState.Paused;

    public void Resume() => machineState = MachineState.Running;

    /// <summary>One frame of the machine: check transitions, run actions, advance running transitions.</summary>
    public void Tick()
    {
        if (machineState == MachineState.Paused || machineState == MachineState.Stopped) return;

        isUpdating = true;
        if (machineState == MachineState.Stopping)
        {
            isUpdating = false;
            ProcessStop();
            return;
        }
        try
        {
            CheckConditions();
            OnAction();
            UpdateTransitions();
        }
        finally
        {
            isUpdating = false;
        }
        if (machineState == MachineState.Stopping) ProcessStop();
    }

    /// <summary>Carries out a stop: forgets every current state without exit handlers, then calls <see cref="onStop"/>.</summary>
    protected void ProcessStop()
    {
        ClearCurrentStatesRecursively();
        onStop?.Invoke();
        machineState = MachineState.Stopped;
    }
}
