using Engine;
using Engine.Animation;

namespace fsm.Detail;

/// <summary>An animation state with several clips, named in a list text separated by ";".</summary>
public abstract class MultiAnimStateBase : AnimState
{
    /// <summary>The clip names, in the order of the list text.</summary>
    public string[] animList;

    protected MultiAnimStateBase(string _name, ClipAnimation _anim, string _animList, State? _parent = null)
        : base(_name, _anim, _parent)
    {
        animList = (_animList ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (animList.Length == 0)
        {
            ConsoleLogger.Error("no animation is specified");
            return;
        }
        for (int i = 0; i < animList.Length; i++)
            FixNormalizedTime(animList[i]);
    }
}
