using Engine;

namespace fsm;

/// <summary>
/// A state of a hierarchical machine. Its children run one at a time (<see cref="Mode.Exclusive"/>)
/// or all together (<see cref="Mode.Parallel"/>); the transitions in <see cref="transitionList"/> leave it.
/// </summary>
public class State
{
    /// <summary>Name used in error lines, and as the clip name of animation states.</summary>
    public string name = "";

    public Mode mode = Mode.Exclusive;

    protected State? parent_;
    protected Machine? machine_;
    protected State? initState_;

    /// <summary>Transitions leaving this state, in checking order.</summary>
    public List<Transition> transitionList = new();

    /// <summary>Child states in order of attachment.</summary>
    public List<State> children = new();

    /// <summary>True while a transition among this state's current children is running.</summary>
    public bool inTransition;

    /// <summary>That running transition (the first of them under a <see cref="Mode.Parallel"/> state).</summary>
    public Transition? currentTransition;

    /// <summary>Transitions that fired after <see cref="currentTransition"/> in the same scan and still run, in firing order.</summary>
    private List<Transition>? laterTransitions;

    /// <summary>The children that are entered and not exited, in order of entry.</summary>
    public List<State> currentStates = new();

    /// <summary>Called when a transition towards this state starts.</summary>
    public Action<Transition>? onFadeIn;

    /// <summary>Called when this state is entered: (<c>_from</c> the state left, <c>_to</c> this state).</summary>
    public Action<State, State>? onEnter;

    /// <summary>Called when this state is exited: (<c>_from</c> this state, <c>_to</c> the state being entered, or null).</summary>
    public Action<State, State?>? onExit;

    /// <summary>Called on every tick while this state is current.</summary>
    public Action<State>? onAction;

    public State(string _name, State? _parent = null)
    {
        name = _name;
        parent = _parent;
    }

    /// <summary>
    /// The parent state. Setting it moves this state to the end of the new parent's children;
    /// a value that would make a loop is ignored. The first child of a state becomes its initial state.
    /// </summary>
    public State? parent
    {
        get => parent_;
        set
        {
            if (value == parent_) return;
            for (State? up = value; up != null; up = up.parent_)
                if (up == this) return;

            if (parent_ != null)
            {
                if (parent_.initState_ == this) parent_.initState_ = null;
                parent_.children.Remove(this);
            }
            if (value != null)
            {
                value.children.Add(this);
                if (value.children.Count == 1) value.initState_ = this;
            }
            parent_ = value;
        }
    }

    /// <summary>The machine at the root of this state's tree, or null. Remembered once found.</summary>
    public Machine? machine
    {
        get
        {
            if (machine_ != null) return machine_;
            State root = this;
            while (root.parent_ != null) root = root.parent_;
            machine_ = root as Machine;
            return machine_;
        }
    }

    /// <summary>The child entered first in <see cref="Mode.Exclusive"/> mode. Only a child may be chosen.</summary>
    public State? initState
    {
        get => initState_;
        set
        {
            if (value == initState_) return;
            if (value != null && !children.Contains(value))
            {
                ConsoleLogger.Error("FSM error: You must use child state as initial state.");
                value = null;
            }
            initState_ = value;
        }
    }

    /// <summary>
    /// Adds a transition of type <typeparamref name="T"/> from this state to <paramref name="_targetState"/>.
    /// Every handler given replaces that handler of the new transition, including defaults its type set up.
    /// </summary>
    public T Add<T>(State? _targetState, Func<bool>? _onCheck = null, Action? _onStart = null,
        Func<bool>? _onTransition = null, Action? _onEnd = null) where T : Transition, new()
    {
        var transition = new T { source = this, target = _targetState };
        if (_onCheck != null) transition.onCheck = _onCheck;
        if (_onStart != null) transition.onStart = _onStart;
        if (_onTransition != null) transition.onTransition = _onTransition;
        if (_onEnd != null) transition.onEnd = _onEnd;
        transitionList.Add(transition);
        return transition;
    }

    /// <summary>Enters <paramref name="_toEnter"/> as a current child of this state, coming from <paramref name="_toExit"/>; entry runs top-down.</summary>
    public virtual void EnterStates(State _toEnter, State _toExit)
    {
        currentStates.Add(_toEnter);
        _toEnter.onEnter?.Invoke(_toExit, _toEnter);
        if (_toEnter.children.Count == 0) return;

        if (_toEnter.mode == Mode.Exclusive)
        {
            if (_toEnter.initState_ != null)
                _toEnter.EnterStates(_toEnter.initState_, _toExit);
            else
                ConsoleLogger.Error("FSM error: can't find initial state in " + _toEnter.name);
        }
        else
        {
            var kids = _toEnter.children;
            for (int i = 0; i < kids.Count; i++)
                _toEnter.EnterStates(kids[i], _toExit);
        }
    }

    /// <summary>Exits <paramref name="_toExit"/>, a current child of this state, towards <paramref name="_toEnter"/>; exit runs bottom-up.</summary>
    public void ExitStates(State? _toEnter, State _toExit)
    {
        _toExit.ExitAllStates(_toEnter);
        _toExit.onExit?.Invoke(_toExit, _toEnter);
        currentStates.Remove(_toExit);
    }

    /// <summary>Exits every current child of this state, deepest first, towards <paramref name="_toEnter"/>.</summary>
    protected void ExitAllStates(State? _toEnter)
    {
        var current = currentStates;
        for (int i = 0; i < current.Count; i++)
        {
            var child = current[i];
            child.ExitAllStates(_toEnter);
            child.onExit?.Invoke(child, _toEnter);
        }
        current.Clear();
    }

    /// <summary>Empties the current-state lists of this state and all its descendants without calling any handler.</summary>
    public void ClearCurrentStatesRecursively()
    {
        currentStates.Clear();
        var kids = children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].ClearCurrentStatesRecursively();
    }

    /// <summary>
    /// First tick step: fires the first passing transition of each current child, or looks further down.
    /// Under a <see cref="Mode.Parallel"/> state every child that fires keeps its transition, in firing order,
    /// and the child behind one that left the list is still examined.
    /// </summary>
    public void CheckConditions()
    {
        if (inTransition) return;

        var current = currentStates;
        bool firedHere = false;
        for (int i = 0; i < current.Count; i++)
        {
            var child = current[i];
            bool fired = false;
            var transitions = child.transitionList;
            for (int j = 0; j < transitions.Count; j++)
            {
                var transition = transitions[j];
                var check = transition.onCheck;
                if (check == null || !check()) continue;

                var from = transition.source;
                if (from != null) from.parent_?.ExitStates(transition.target, from);
                transition.onStart?.Invoke();
                // A transition without a target ends by entering its source again, so the source fades in.
                (transition.target ?? from)?.onFadeIn?.Invoke(transition);
                if (!firedHere)
                {
                    currentTransition = transition;
                    laterTransitions?.Clear();
                }
                else
                    (laterTransitions ??= new()).Add(transition);
                inTransition = true;
                firedHere = true;
                fired = true;
                break;
            }
            if (fired)
            {
                // The exited child no longer holds this index: look at the one that moved into it.
                if (i < current.Count && current[i] != child) i--;
                continue;
            }
            if (!inTransition) child.CheckConditions();
        }
    }

    /// <summary>Second tick step: the action handlers of this state, then of its current children.</summary>
    public void OnAction()
    {
        onAction?.Invoke(this);
        var current = currentStates;
        for (int i = 0; i < current.Count; i++)
            current[i].OnAction();
    }

    /// <summary>
    /// Third tick step: advances the running transitions, entering each one's target when it ends, in firing
    /// order, or looks further down.
    /// </summary>
    public void UpdateTransitions()
    {
        if (inTransition)
        {
            var transition = currentTransition;
            if (transition == null)
            {
                inTransition = false;
                laterTransitions?.Clear();
                return;
            }
            bool firstEnded = Advance(transition);
            var later = laterTransitions;
            if (later != null)
            {
                for (int i = 0; i < later.Count; i++)
                    if (Advance(later[i])) later.RemoveAt(i--);
            }
            if (!firstEnded) return;

            if (later != null && later.Count > 0)
            {
                currentTransition = later[0];
                later.RemoveAt(0);
                return;
            }
            currentTransition = null;
            inTransition = false;
        }
        else
        {
            var current = currentStates;
            for (int i = 0; i < current.Count; i++)
                current[i].UpdateTransitions();
        }
    }

    /// <summary>One tick of a running transition; at its end, enters its target (its source without one). True when it ended.</summary>
    private static bool Advance(Transition transition)
    {
        var step = transition.onTransition;
        if (step != null && !step()) return false;

        transition.onEnd?.Invoke();
        var next = transition.target ?? transition.source;
        if (next?.parent_ != null) next.parent_.EnterStates(next, transition.source ?? next);
        return true;
    }

    /// <summary>
    /// True when <paramref name="state"/> is current somewhere below this state, or, with
    /// <paramref name="containsTransTarget"/>, is the target of a transition running here.
    /// </summary>
    public bool IsInChildState(State state, bool containsTransTarget = true)
    {
        if (containsTransTarget && inTransition)
        {
            if (currentTransition != null && currentTransition.target == state) return true;
            var later = laterTransitions;
            if (later != null)
                for (int i = 0; i < later.Count; i++)
                    if (later[i].target == state) return true;
        }
        var current = currentStates;
        for (int i = 0; i < current.Count; i++)
        {
            var child = current[i];
            if (child == state || child.IsInChildState(state, containsTransTarget)) return true;
        }
        return false;
    }

    /// <summary>This state and all states below it, current or not.</summary>
    public int TotalStates()
    {
        int total = 1;
        var kids = children;
        for (int i = 0; i < kids.Count; i++)
            total += kids[i].TotalStates();
        return total;
    }
}
