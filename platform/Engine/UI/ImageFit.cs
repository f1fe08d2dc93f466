namespace Engine.UI;

/// <summary>How a picture fills its rectangle.</summary>
public enum ImageFit
{
    /// <summary>The picture is stretched to the rectangle, whatever its proportions.</summary>
    Stretch,
    /// <summary>The whole picture is shown at its proportions, centred; the rest of the rectangle stays empty.</summary>
    Contain,
    /// <summary>The picture fills the rectangle at its proportions, centred; what lies outside is cut off.</summary>
    Cover,
}
