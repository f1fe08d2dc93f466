namespace AssetPackages.Initialization;

/// <summary>Editor simulation: the simulated manifest that the simulated build wrote; no services.</summary>
public sealed class EditorSimulationParameters : InitializeParameters
{
    public EditorSimulationParameters(string simulatedManifestPath) => SimulatedManifestPath = simulatedManifestPath;

    public override PackagePlayMode PlayMode => PackagePlayMode.EditorSimulation;

    public string SimulatedManifestPath { get; }
}
