using System.Numerics;

namespace Engine;

/// <summary>The input of the current frame, filled by the backend before the frame runs.</summary>
public sealed class InputState
{
    /// <summary>Key codes are the backend's (0 to <see cref="KeyCount"/> - 1).</summary>
    public const int KeyCount = 512;
    private const int ButtonCount = 3;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];

    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float MouseWheel { get; set; }

    public bool IsMouseDown(MouseButton button) => _buttons[(int)button];
    public bool WasMousePressed(MouseButton button) => _buttons[(int)button] && !_buttonsBefore[(int)button];
    public bool WasMouseReleased(MouseButton button) => !_buttons[(int)button] && _buttonsBefore[(int)button];

    public bool IsKeyDown(int key) => (uint)key < KeyCount && _keys[key];
    public bool WasKeyPressed(int key) => (uint)key < KeyCount && _keys[key] && !_keysBefore[key];
    public bool WasKeyReleased(int key) => (uint)key < KeyCount && !_keys[key] && _keysBefore[key];

    /// <summary>Starts a new frame: this frame's states become the previous ones.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Copy(_buttons, _buttonsBefore, ButtonCount);
        MouseWheel = 0f;
    }

    public void SetKey(int key, bool down)
    {
        if ((uint)key < KeyCount) _keys[key] = down;
    }

    public void SetMouseButton(MouseButton button, bool down) => _buttons[(int)button] = down;
}
