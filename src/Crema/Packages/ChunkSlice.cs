namespace Crema.Packages;

/// <summary>A chunk held inside a local bundle: the bundle's file and where the chunk starts in it.</summary>
internal sealed record ChunkSlice(string File, long Offset);
