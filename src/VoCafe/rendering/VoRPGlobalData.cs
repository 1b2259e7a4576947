namespace VoRendering;

/// <summary>Rendering data shared by every preset; the manager keeps it and hands it to the pipeline unchanged.</summary>
public sealed class VoRPGlobalData
{
}
