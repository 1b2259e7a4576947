namespace Crema.Rendering;

/// <summary>
/// What one material pass draws with once everything is resolved: the shader variant for the
/// enabled keywords and a value for every uniform the variant reads (material, then global,
/// then shader default). Made by the material and kept until the material, the globals or the
/// shader change.
/// </summary>
public sealed class MaterialState
{
    internal MaterialState(Material? material, ShaderVariant variant, ShaderValue[] values, int materialVersion, int globalsVersion)
    {
        Material = material;
        Variant = variant;
        Values = values;
        MaterialVersion = materialVersion;
        GlobalsVersion = globalsVersion;
    }

    /// <summary>The material (null for a state made straight from a shader).</summary>
    public Material? Material { get; }

    /// <summary>The compiled form used.</summary>
    public ShaderVariant Variant { get; }

    /// <summary>One value per entry of the variant's <see cref="ShaderVariant.Uniforms"/>.</summary>
    public ShaderValue[] Values { get; }

    /// <summary>The pass's fixed state.</summary>
    public ShaderPass Pass => Variant.Pass;

    internal int MaterialVersion { get; }
    internal int GlobalsVersion { get; }

    /// <summary>Resolves every uniform of <paramref name="variant"/>.</summary>
    internal static MaterialState Resolve(Material? material, ShaderVariant variant, ShaderGlobals globals)
    {
        IReadOnlyList<ShaderUniform> uniforms = variant.Uniforms;
        var values = new ShaderValue[uniforms.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = ResolveOne(material, variant.Shader, globals, uniforms[i]);
        }
        return new MaterialState(material, variant, values, material?.Version ?? 0, globals.Version);
    }

    /// <summary>The value of one uniform: the material's, else the global one, else the shader's default.</summary>
    public static ShaderValue ResolveOne(ShaderValues? material, Shader shader, ShaderValues globals, ShaderUniform uniform)
    {
        if (material is not null && material.TryGet(uniform.Name, out ShaderValue own))
        {
            return own;
        }
        if (globals.TryGet(uniform.Name, out ShaderValue global))
        {
            return global;
        }
        return shader.FindProperty(uniform.Name) is { } p ? p.Default : ShaderValue.Zero(uniform.Type);
    }
}
