namespace fsm;

/// <summary>The run state of a <see cref="Machine"/>.</summary>
public enum MachineState
{
    Running = 0,
    Paused = 1,

    /// <summary>A stop was asked for during a tick; it is carried out when the tick's steps are done.</summary>
    Stopping = 2,
    Stopped = 3,
}
