namespace Engine.UI;

/// <summary>Which of its looks a button shows.</summary>
public enum ButtonLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
