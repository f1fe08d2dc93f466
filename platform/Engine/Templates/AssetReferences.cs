namespace Engine;

/// <summary>
/// Where templates look up the assets their fields name by key (the current player's resolver); the asset-package
/// layer plugs in here.
/// </summary>
public static class AssetReferences
{
    private sealed class State
    {
        public IAssetResolver? Resolver;
    }

    private static readonly PlayerLocal<State> s_state = new(() => new State());

    public static IAssetResolver? Resolver
    {
        get => s_state.Value.Resolver;
        set => s_state.Value.Resolver = value;
    }
}
