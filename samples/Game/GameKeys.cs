using Engine;

namespace SampleGame;

/// <summary>The keyboard's shortcuts for the screens' buttons (key codes of the window backend).</summary>
public static class GameKeys
{
    public const int Enter = 257, Escape = 256, KeypadEnter = 335, S = 83, D = 68;

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public static bool Pressed(int key) => EnginePlayer.Current?.Input.WasKeyPressed(key) == true;

    /// <summary>Whether either Enter key went down this frame.</summary>
    public static bool EnterPressed => Pressed(Enter) || Pressed(KeypadEnter);
}
