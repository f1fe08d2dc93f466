using Engine;
using Engine.Animation;
using fsm.Detail;

namespace fsm;

/// <summary>An animation state that plays one of several clips: in sequence, at random, or as selected.</summary>
public class MultiAnimState : MultiAnimStateBase
{
    public SelectType selectType;

    /// <summary>Index of the last clip chosen in <see cref="SelectType.Sequence"/> mode, or the one chosen for <see cref="SelectType.Select"/>.</summary>
    public int lastAnimIndex = -1;

    public MultiAnimState(string _name, ClipAnimation _anim, string _animList, SelectType _selectType, State? _parent = null)
        : base(_name, _anim, _animList, _parent)
    {
        selectType = _selectType;
    }

    /// <summary>Chooses a clip by <see cref="selectType"/> and plays it. An index outside the list plays nothing and changes nothing.</summary>
    public override void Play(Transition? transition)
    {
        int count = animList.Length;
        int index;
        switch (selectType)
        {
            case SelectType.Sequence:
                if (count == 0) return;
                index = (lastAnimIndex + 1) % count;
                if (index < 0) return;
                lastAnimIndex = index;
                break;
            case SelectType.Random:
                if (count == 0) return;
                index = SharedRandom.Next(count);
                break;
            case SelectType.Select:
                index = lastAnimIndex;
                if (index < 0 || index >= count) return;
                break;
            default:
                return;
        }
        DoPlay(transition, animList[index]);
    }

    /// <summary>Chooses the clip for <see cref="SelectType.Select"/> mode; an index past the end selects the last name.</summary>
    public void SelectIndex(int index)
    {
        lastAnimIndex = index >= animList.Length ? animList.Length - 1 : index;
    }

    /// <summary>Makes the next <see cref="SelectType.Sequence"/> play start again with the first name.</summary>
    public void Reset() => lastAnimIndex = -1;
}
