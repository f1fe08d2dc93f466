using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>A label that shows <see cref="Key"/> of <see cref="GameText"/> in the current language, and follows a change of language.</summary>
public sealed class LocalizedLabel : Component
{
    public string Key = "";

    private TextLabel? _label;
    private Language _shown;
    private string _shownKey = "";

    protected override void OnCreated()
    {
        _label = Owner.Get<TextLabel>();
        Show();
    }

    protected override void OnUpdate()
    {
        if (HotFixBridge.Language != _shown || Key != _shownKey) Show();
    }

    private void Show()
    {
        _shown = HotFixBridge.Language;
        _shownKey = Key;
        if (_label != null && Key.Length > 0) _label.Text = GameText.Get(Key);
    }
}
