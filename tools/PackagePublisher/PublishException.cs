namespace PackagePublisher;

/// <summary>A publish or retire that cannot go on, with the reason; nothing went live.</summary>
public sealed class PublishException(string message) : Exception(message);
