namespace ChannelSdk;

/// <summary>How the privacy dialog is answered: by the player in the window, or at once by a setting.</summary>
public enum PrivacyAnswer
{
    /// <summary>The dialog waits for the player's choice.</summary>
    Ask,

    Agree,

    Refuse,
}
