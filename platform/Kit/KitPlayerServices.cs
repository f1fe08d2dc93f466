using Engine;

namespace Kit;

/// <summary>The services this layer adds to every player, created on first use.</summary>
public static class KitPlayerServices
{
    private static readonly PlayerLocal<PlayerEventBus> s_eventBus = new(() => new PlayerEventBus());
    private static readonly PlayerLocal<PlayerSingletons> s_singletons = new(player => new PlayerSingletons(player));

    extension(EnginePlayer player)
    {
        /// <summary>This player's event bus.</summary>
        public PlayerEventBus EventBus => s_eventBus.Of(player);

        /// <summary>This player's singleton registry.</summary>
        public PlayerSingletons Singletons => s_singletons.Of(player);
    }
}
