using Engine.Animation;

namespace fsm;

/// <summary>
/// A state that plays the clip named like the state when a transition towards it starts,
/// cross-fading over a timed transition's duration.
/// </summary>
public class AnimState : State
{
    /// <summary>The component whose clips are played.</summary>
    public ClipAnimation anim;

    /// <summary>The clip this state played last; kept after the state is exited.</summary>
    public string? curAnimName;

    public AnimState(string _name, ClipAnimation _anim, State? _parent = null) : base(_name, _parent)
    {
        anim = _anim;
        onFadeIn += Play;
        FixNormalizedTime(_name);
    }

    /// <summary>How far the last played clip has got (1.0 = played once); 0 without such a clip.</summary>
    public float normalizedTime
    {
        get
        {
            if (string.IsNullOrEmpty(curAnimName) || anim == null) return 0f;
            var clip = anim[curAnimName];
            return clip == null ? 0f : clip.NormalizedTime;
        }
    }

    /// <summary>
    /// Adds an animation transition to <paramref name="_targetState"/> lasting (and cross-fading over)
    /// <paramref name="_duration"/> seconds; give it <c>after</c>, <c>when</c> or set its <c>trigger</c>.
    /// </summary>
    public AnimTransition to(AnimState _targetState, float _duration)
    {
        var transition = new AnimTransition { source = this, target = _targetState, duration = _duration };
        transitionList.Add(transition);
        return transition;
    }

    /// <summary>Plays this state's clip, cross-fading over the duration of a timed <paramref name="_transition"/>.</summary>
    public virtual void Play(Transition? _transition) => DoPlay(_transition, name);

    /// <summary>
    /// Plays <paramref name="_animName"/>: rewound when it is the clip played last, cross-faded over a timed
    /// transition's non-zero duration, otherwise at once. No name stops every clip.
    /// </summary>
    protected void DoPlay(Transition? _transition, string? _animName)
    {
        if (string.IsNullOrEmpty(_animName))
        {
            anim.StopAll();
            curAnimName = null;
            return;
        }
        if (_animName == curAnimName) anim.Rewind(_animName);
        if (_transition is TimerTransition timed && timed.duration != 0f)
            anim.CrossFade(_animName, timed.duration);
        else
            anim.Play(_animName);
        curAnimName = _animName;
    }

    /// <summary>Makes a clip that would stop at its end hold its last frame, so its normalized time reaches 1.0.</summary>
    protected void FixNormalizedTime(string _animName)
    {
        if (anim == null || string.IsNullOrEmpty(_animName)) return;
        var clip = anim[_animName];
        if (clip == null) return;
        if (clip.Wrap == ClipWrap.Default || clip.Wrap == ClipWrap.Once) clip.Wrap = ClipWrap.ClampForever;
    }
}
