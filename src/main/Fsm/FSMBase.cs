using Engine;

namespace fsm;

/// <summary>
/// A component that owns one state machine, for game code that derives from it. It has no per-frame hook
/// of its own: the owner calls <see cref="Tick"/> once per frame.
/// </summary>
public class FSMBase : Component
{
    /// <summary>The machine; none until <see cref="Init"/>.</summary>
    public Machine? stateMachine;

    /// <summary>Creates the machine if there is none.</summary>
    public virtual void Init()
    {
        stateMachine ??= new Machine();
    }

    public void StartFSM() => stateMachine?.Start();

    public void RestartFSM() => stateMachine?.Restart();

    public void StopFSM() => stateMachine?.Stop();

    public virtual void Tick() => stateMachine?.Tick();
}
