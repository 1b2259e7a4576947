namespace Crema.Packages;

/// <summary>Editor simulation: the content folder is read in place through a simulated manifest
/// (<see cref="PackageSystem.SimulateBuild"/>); nothing is signed or downloaded.</summary>
public sealed class EditorSimulationOptions : PackageOptions
{
    /// <inheritdoc />
    public override PackagePlayMode Mode => PackagePlayMode.EditorSimulation;

    /// <summary>The simulated manifest file.</summary>
    public required string SimulatedManifestPath { get; set; }
}
