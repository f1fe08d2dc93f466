namespace Player.Launch;

/// <summary>A point of the launch a run can stop at.</summary>
internal enum LaunchMilestone
{
    /// <summary>The version document is fetched and applied.</summary>
    VersionApplied,

    /// <summary>The patch flow has entered its preload step: the package is up to date.</summary>
    PreLoad,
}
