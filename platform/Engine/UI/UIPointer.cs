using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the mouse into button states and clicks: the front-most button under the mouse is hovered; pressing
/// the left button over it presses it; releasing over the same button clicks it. Releasing elsewhere clicks
/// nothing. One instance runs per player, as a frame system added when the first canvas is enabled.
/// </summary>
public sealed class UIPointer : IFrameSystem
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EnginePlayer, UIPointer> s_perPlayer = new();

    private readonly EnginePlayer _player;
    private Button? _hovered;
    private Button? _pressed;
    private bool _wasDown;

    private UIPointer(EnginePlayer player) => _player = player;

    public int Order => -100;

    /// <summary>The button under the mouse now, if any.</summary>
    public Button? Hovered => _hovered;

    /// <summary>Makes sure <paramref name="player"/> routes the mouse to its buttons.</summary>
    public static UIPointer EnsureFor(EnginePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (s_perPlayer.TryGetValue(player, out var existing)) return existing;
        var pointer = new UIPointer(player);
        s_perPlayer.Add(player, pointer);
        player.AddFrameSystem(pointer);
        return pointer;
    }

    public void Tick()
    {
        var input = _player.Input;
        Process(_player.Roots, input.MousePosition, input.IsMouseDown(MouseButton.Left), _player.Backend.ScreenWidth, _player.Backend.ScreenHeight);
    }

    /// <summary>One frame of pointer handling with the given mouse state.</summary>
    public void Process(IReadOnlyList<SceneObject> roots, Vector2 mouse, bool down, int screenWidth, int screenHeight)
    {
        var under = UIHitTest.ButtonAt(roots, mouse, screenWidth, screenHeight);
        if (!ReferenceEquals(under, _hovered))
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = under;
        }
        if (_hovered is not null) _hovered.IsHovered = true;

        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled))
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }

        if (down && !_wasDown)
        {
            if (under is not null && under.Interactable)
            {
                _pressed = under;
                under.IsPressed = true;
            }
        }
        else if (!down && _wasDown && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            if (ReferenceEquals(pressed, under)) pressed.Click();
        }
        _wasDown = down;
    }
}
