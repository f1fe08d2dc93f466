namespace ChannelSdk;

/// <summary>How the stand-in channel SDK behaves; set by the player's command line or by tests.</summary>
public sealed class ChannelSdkOptions
{
    /// <summary>The answer given to the privacy dialog without asking (headless runs).</summary>
    public PrivacyAnswer PrivacyAnswer { get; set; } = PrivacyAnswer.Ask;

    /// <summary>When set, <c>init</c> answers with onInitFailed carrying this text instead of onInitSuccess.</summary>
    public string? InitFailure { get; set; }

    /// <summary>The exit code used when the SDK ends the game.</summary>
    public int ExitCode { get; set; }

    /// <summary>Lets the function keys fire SDK events in the window (a developer's aid; see <see cref="ChannelSdkDebugKeys"/>). On by default.</summary>
    public bool DebugKeys { get; set; } = true;
}
