namespace Engine;

/// <summary>A per-frame system ticked in the update phase after components and routines, lowest Order first.</summary>
public interface IFrameSystem
{
    public int Order { get; }
    public void Tick();
}
