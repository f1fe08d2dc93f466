namespace Kit;

/// <summary>A singleton held by the registry: told when it is created, ticked once per frame, told when it is removed.</summary>
public interface ISingleton
{
    void OnCreate(object? createParam);

    void OnUpdate();

    void OnRemoved();
}
