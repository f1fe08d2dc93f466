using Engine;

namespace Engine_Tests.Core;

/// <summary>Records its life-cycle calls into a shared trace as "name:call".</summary>
internal sealed class Recorder : Component
{
    private static readonly AsyncLocal<List<string>?> s_trace = new();

    /// <summary>The trace of the calling test.</summary>
    public static List<string>? Trace { get => s_trace.Value; set => s_trace.Value = value; }
    public string Tag = "";

    private string Me => Tag.Length > 0 ? Tag : Owner.Name;
    protected override void OnCreated() => Trace?.Add($"{Me}:created");
    protected override void OnEnabled() => Trace?.Add($"{Me}:enabled");
    protected override void OnFirstFrame() => Trace?.Add($"{Me}:first");
    protected override void OnUpdate() => Trace?.Add($"{Me}:update");
    protected override void OnLateUpdate() => Trace?.Add($"{Me}:late");
    protected override void OnDisabled() => Trace?.Add($"{Me}:disabled");
    protected override void OnDestroyed() => Trace?.Add($"{Me}:destroyed");
}

/// <summary>A component that only hosts routines.</summary>
internal sealed class Host : Component
{
}
