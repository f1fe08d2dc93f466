/// <summary>A player's setup record (see <c>PlayerOptions.With</c>): check the cache on this run, and repair what the check finds.</summary>
public sealed record CacheCheckRequest(bool Verify, bool Repair);
