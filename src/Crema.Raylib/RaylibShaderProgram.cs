namespace Crema.Raylib;

/// <summary>A compiled shader variant: the program and the locations of the built-in uniforms
/// and of the variant's own uniforms (-1 where the compiler dropped one).</summary>
internal sealed class RaylibShaderProgram
{
    public uint Id;
    public int Model = -1;
    public int ViewProjection = -1;
    public int InverseViewProjection = -1;
    public int NormalMatrix = -1;
    public int CameraPosition = -1;
    public int LightDirection = -1;
    public int LightColor = -1;
    public int Ambient = -1;
    public int Time = -1;
    public int TargetSize = -1;
    public int[] Uniforms = [];

    /// <summary>Index into the variant's uniforms of "_MainTex", or -1.</summary>
    public int MainTexture = -1;

    /// <summary>The location table the quad batch reads (its matrix into the view-projection,
    /// its texture into "_MainTex"), made when the program first shades UI quads; 0 before.</summary>
    public nint BatchLocations;
}
