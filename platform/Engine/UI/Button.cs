using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A clickable UI rectangle. A click is a press and a release of the mouse over the button (the front-most one
/// under the mouse gets it); its click actions then run in the order they were added. Its look follows the
/// mouse: normal, hover, pressed, or disabled while not interactable. With an image on the same object the look
/// tints that image; without one the button fills its rectangle with the look's colour.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HoverColor = ColorMath.Rgb(235, 235, 235);
    public Color PressedColor = ColorMath.Rgb(200, 200, 200);
    public Color DisabledColor = ColorMath.Rgb(200, 200, 200, 128);

    private readonly List<Action> _actions = new();
    private Action[] _running = [];

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickActionCount => _actions.Count;

    public ButtonLook Look => !Interactable ? ButtonLook.Disabled
        : IsPressed && IsHovered ? ButtonLook.Pressed
        : IsHovered ? ButtonLook.Hover
        : ButtonLook.Normal;

    public Color LookColor => Look switch
    {
        ButtonLook.Hover => HoverColor,
        ButtonLook.Pressed => PressedColor,
        ButtonLook.Disabled => DisabledColor,
        _ => NormalColor,
    };

    public void AddClickAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Add(action);
    }

    public bool RemoveClickAction(Action action) => _actions.Remove(action);

    public void RemoveAllClickActions() => _actions.Clear();

    /// <summary>
    /// Runs the click actions in order, as a click with the mouse does; nothing happens while the button is not
    /// interactable or not active. An action that fails is reported and the next one still runs. Actions added or
    /// removed by an action take effect from the next click.
    /// </summary>
    public void Click()
    {
        if (!Interactable || IsDestroyed || !IsActiveAndEnabled) return;
        int n = _actions.Count;
        if (n == 0) return;
        if (_running.Length < n) _running = new Action[Math.Max(n, 4)];
        _actions.CopyTo(_running);
        var running = _running;
        _running = [];
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { running[i](); }
                catch (Exception e) { Player.Log.Error($"A click action of button \"{Owner.Name}\" failed: {e}", this); }
            }
        }
        finally
        {
            Array.Clear(running, 0, n);
            _running = running;
        }
    }

    protected override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
