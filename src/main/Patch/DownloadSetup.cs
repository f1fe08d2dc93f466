/// <summary>
/// A player's setup record (see <c>PlayerOptions.With</c>) for its downloads: a rate limit (bytes per second, 0 for
/// none) stored as <see cref="DownloadSettings.MaxDownloadRate"/> when the player first uses it; null keeps the stored one.
/// </summary>
public sealed record DownloadSetup(long? MaxDownloadRate);
