using Engine;
using Engine.Animation;
using fsm;

namespace SampleGame;

/// <summary>
/// The battle's hero: a state machine of animation states (idle, run, attack, hit) over the clips of the
/// object's <see cref="ClipAnimation"/>. The rival of the battle is one too, driven by the battle instead of the keys.
/// Running follows the arrow keys (or A / D) while held, or a run to a point (<see cref="RunTo"/>), always within the
/// arena; J or Space attacks (slash and thrust in turn). Attacks and hits go back to idle once their
/// clip has played.
/// </summary>
public sealed class BattleHero : FSMBase
{
    // Key codes of the window backend.
    private const int KeySpace = 32, KeyA = 65, KeyD = 68, KeyJ = 74, KeyRight = 262, KeyLeft = 263;

    /// <summary>Run speed in world units per second.</summary>
    public float speed = 1.6f;
    /// <summary>The arena's ends, in world units along x: no fighter runs past them.</summary>
    public float minX = -2.4f;
    public float maxX = 2.4f;
    /// <summary>Cross-fade between looping states, in seconds.</summary>
    public float blend = 0.15f;
    /// <summary>Whether the keys move this fighter (the player's hero); a rival is driven by the battle alone.</summary>
    public bool playerControlled = true;

    /// <summary>Raised when an attack starts (its clip begins to play).</summary>
    public System.Action? AttackStarted;

    private AnimState? _idle, _run, _hit;
    private MultiAnimState? _attack;
    // Trigger transitions by source state: the one to set for a request made in that state.
    private AnimTransition? _idleAttack, _runAttack, _idleHit, _runHit, _attackHit;
    private int _keyDirection;
    private float? _runTarget;
    private Transition? _shownTransition;
    private string _transitionName = "";

    /// <summary>True while a run to a point goes on.</summary>
    public bool RunningToPoint => _runTarget.HasValue;

    /// <summary>Whether the fighter wants to run this frame.</summary>
    public bool Moving => _keyDirection != 0 || _runTarget.HasValue;

    /// <summary>Where the fighter stands along x.</summary>
    public float X => Transform.LocalPosition.X;

    /// <summary>The current state's name, or "from → to" while a transition runs; empty before the machine starts.</summary>
    public string StateName
    {
        get
        {
            var m = stateMachine;
            if (m == null) return "";
            if (m.inTransition && m.currentTransition is { } t)
            {
                // Made once per transition, not once per frame.
                if (t != _shownTransition)
                {
                    _shownTransition = t;
                    _transitionName = (t.source?.name ?? "?") + " → " + (t.target ?? t.source)?.name;
                }
                return _transitionName;
            }
            return m.currentStates.Count > 0 ? m.currentStates[0].name : "";
        }
    }

    /// <summary>The clip the current (or entered) animation state plays.</summary>
    public string ClipName
    {
        get
        {
            var m = stateMachine;
            if (m == null) return "";
            State? state = m.inTransition ? m.currentTransition?.target : m.currentStates.Count > 0 ? m.currentStates[0] : null;
            return (state as AnimState)?.curAnimName ?? "";
        }
    }

    protected override void OnFirstFrame()
    {
        // The clip component loads its clips when created; states look them up by name, so they come after.
        var anim = Owner.Get<ClipAnimation>();
        if (anim == null)
        {
            TovDebug.LogError("BattleHero on \"" + Owner.Name + "\" needs a ClipAnimation with the clips idle, run, slash, thrust and hit");
            Enabled = false;
            return;
        }
        Init();
        var m = stateMachine!;
        _idle = new AnimState("idle", anim, m);
        _run = new AnimState("run", anim, m);
        _attack = new MultiAnimState("attack", anim, "slash;thrust", SelectType.Sequence, m);
        _hit = new AnimState("hit", anim, m);

        // Hits come first in every list: the first transition that passes wins.
        _idleHit = _idle.to(_hit, 0.05f);
        _runHit = _run.to(_hit, 0.05f);
        _attackHit = _attack.to(_hit, 0.05f);

        _idle.to(_run, blend).when(() => Moving);
        _run.to(_idle, blend).when(() => !Moving);
        _idleAttack = _idle.to(_attack, 0.05f);
        _runAttack = _run.to(_attack, 0.05f);
        _attack.to(_idle, 0.2f).after(1.0f);
        _hit.to(_idle, 0.2f).after(1.0f);

        // A request left unanswered when its state is left does not fire later.
        _idle.onExit += (_, _) => { _idleAttack.trigger = false; _idleHit.trigger = false; };
        _run.onExit += (_, _) => { _runAttack.trigger = false; _runHit.trigger = false; };
        _attack.onExit += (_, _) => _attackHit.trigger = false;
        _run.onAction += _ => Advance();
        _attack.onFadeIn += _ => AttackStarted?.Invoke();

        StartFSM();
        // The first state is entered without a transition: its clip starts here.
        _idle.Play(null);
    }

    protected override void OnUpdate()
    {
        if (playerControlled) ReadKeys();
        Tick();
    }

    /// <summary>Whether an attack or a hit is playing (the fighter is busy).</summary>
    public bool Busy
    {
        get
        {
            var state = Settled();
            return state != null && state != _idle && state != _run;
        }
    }

    /// <summary>Attacks from idle or run; the next attack plays the other clip.</summary>
    public void Attack()
    {
        var state = Settled();
        if (state == _idle) _idleAttack!.trigger = true;
        else if (state == _run) _runAttack!.trigger = true;
    }

    /// <summary>Takes a hit, unless a hit is already playing.</summary>
    public void Hit()
    {
        var state = Settled();
        if (state == _idle) _idleHit!.trigger = true;
        else if (state == _run) _runHit!.trigger = true;
        else if (state == _attack) _attackHit!.trigger = true;
    }

    /// <summary>Runs to <paramref name="x"/> (kept within the arena) and stops there; the keys take over while held.</summary>
    public void RunTo(float x) => _runTarget = System.Math.Clamp(x, minX, maxX);

    /// <summary>Ends a run to a point.</summary>
    public void StopRunning() => _runTarget = null;

    /// <summary>Turns to look along x toward <paramref name="x"/>, unless running.</summary>
    public void FaceTowards(float x)
    {
        if (!Moving && x != X) Face(x > X ? 1 : -1);
    }

    /// <summary>Moves the fighter to <paramref name="x"/> at once (the battle keeps the fighters apart).</summary>
    public void PlaceAt(float x) => Transform.LocalPosition = Transform.LocalPosition with { X = System.Math.Clamp(x, minX, maxX) };

    /// <summary>The state whose transitions are checked next: the current one, or the one a running transition enters.</summary>
    private State? Settled()
    {
        var m = stateMachine;
        if (m == null) return null;
        if (m.inTransition) return m.currentTransition?.target;
        return m.currentStates.Count > 0 ? m.currentStates[0] : null;
    }

    private void ReadKeys()
    {
        var input = Player.Input;
        bool left = input.IsKeyDown(KeyLeft) || input.IsKeyDown(KeyA);
        bool right = input.IsKeyDown(KeyRight) || input.IsKeyDown(KeyD);
        _keyDirection = left == right ? 0 : left ? -1 : 1;
        if (_keyDirection != 0) _runTarget = null;
        if (input.WasKeyPressed(KeyJ) || input.WasKeyPressed(KeySpace)) Attack();
    }

    /// <summary>The run state's action: moves the fighter along x, within the arena, and ends a run to a point there.</summary>
    private void Advance()
    {
        float x = X;
        int direction = _keyDirection != 0 ? _keyDirection : _runTarget is { } target ? System.Math.Sign(target - x) : 0;
        if (direction == 0)
        {
            _runTarget = null;
            return;
        }
        float next = System.Math.Clamp(x + direction * speed * GameTime.DeltaTime, minX, maxX);
        if (_keyDirection == 0 && _runTarget is { } end && (direction > 0 ? next >= end : next <= end))
        {
            next = end;
            _runTarget = null;
        }
        Transform.LocalPosition = Transform.LocalPosition with { X = next };
        Face(direction);
    }

    /// <summary>1 when looking toward +x, -1 toward -x.</summary>
    public int Facing => Transform.LocalScale.X < 0 ? -1 : 1;

    private void Face(int direction)
    {
        var scale = Transform.LocalScale;
        float x = System.MathF.Abs(scale.X) * direction;
        if (x != scale.X) Transform.LocalScale = scale with { X = x };
    }
}
