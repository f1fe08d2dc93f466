namespace AssetPackages.Transfer;

/// <summary>The server answered a range request with the whole file (200): it does not serve ranges, so another attempt would meet the same.</summary>
internal sealed class RangesIgnoredException(string message) : Exception(message);
