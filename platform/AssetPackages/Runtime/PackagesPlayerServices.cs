using Engine;

namespace AssetPackages.Runtime;

/// <summary>The service this layer adds to every player, created on first use.</summary>
public static class PackagesPlayerServices
{
    private static readonly PlayerLocal<PlayerPackages> s_packages = new(player => new PlayerPackages(player));

    extension(EnginePlayer player)
    {
        /// <summary>This player's asset-package manager.</summary>
        public PlayerPackages Packages => s_packages.Of(player);
    }
}
