/// <summary>Marks a plugin service (one per player).</summary>
public interface IPluginSingleton
{
}
