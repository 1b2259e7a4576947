namespace Crema.Packages;

/// <summary>Progress of a package build: the stage, and how much of it is done.</summary>
public readonly record struct PackageBuildProgress(string Stage, int Done, int Total);
