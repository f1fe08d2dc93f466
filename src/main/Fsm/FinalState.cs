namespace fsm;

/// <summary>A state that marks the end of a flow.</summary>
public class FinalState : State
{
    public FinalState(string _name, State? _parent = null) : base(_name, _parent)
    {
        onEnter += OnFinished;
    }

    /// <summary>Runs when the flow reaches this state; derived states may do their own work in their enter handlers.</summary>
    private void OnFinished(State _from, State _to)
    {
    }
}
