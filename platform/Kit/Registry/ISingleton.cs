namespace Kit;

/// <summary>A singleton held by the registry: told when it is created, ticked once per frame, told when it is removed.</summary>
public interface ISingleton
{
    public void OnCreate(object? createParam);

    public void OnUpdate();

    public void OnRemoved();
}
