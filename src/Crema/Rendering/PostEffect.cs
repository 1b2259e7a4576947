namespace Crema.Rendering;

/// <summary>
/// One step of a camera's post-effect chain: by default one full-screen pass of
/// <see cref="Material"/> from the camera's image into the other of two targets. Effects that
/// need more (bloom's blurred copies) override <see cref="Render"/> and use the context's
/// temporary targets and blits.
/// </summary>
public class PostEffect
{
    /// <summary>An effect drawing <paramref name="material"/>'s pass <paramref name="pass"/>.</summary>
    public PostEffect(string name, Material? material, int pass = 0)
    {
        Name = name;
        Material = material;
        Pass = pass;
    }

    /// <summary>Shown in recorded passes and logs.</summary>
    public string Name { get; set; }

    /// <summary>The material of the full-screen pass; it reads the source as "_MainTex".</summary>
    public Material? Material { get; set; }

    /// <summary>The pass of the material drawn.</summary>
    public int Pass { get; set; }

    /// <summary>Off effects are skipped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Draws the effect from <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public virtual void Render(PostEffectContext context, RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Blit(source, destination, Material, Pass);
    }
}
