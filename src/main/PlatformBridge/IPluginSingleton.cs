/// <summary>Marks a process-wide plugin service.</summary>
public interface IPluginSingleton
{
}
