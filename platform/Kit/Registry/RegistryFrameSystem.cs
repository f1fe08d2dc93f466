using Engine;

namespace Kit;

/// <summary>Ticks a singleton table once per frame in the player's update phase.</summary>
internal sealed class RegistryFrameSystem(SingletonTable table) : IFrameSystem
{
    public int Order => 0;

    public void Tick() => table.Tick();
}
