namespace Crema.Rendering;

/// <summary>
/// One compiled form of a shader pass: the pass with a set of its keywords defined. The device
/// compiles it on first use and keeps its program in <see cref="DeviceHandle"/>.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(Shader shader, int passIndex, IReadOnlyList<string> keywords)
    {
        Shader = shader;
        PassIndex = passIndex;
        Pass = shader.Passes[passIndex];
        Keywords = keywords;
        VertexSource = ShaderBuiltins.Compose(Pass.Source, keywords, vertex: true);
        FragmentSource = ShaderBuiltins.Compose(Pass.Source, keywords, vertex: false);
        Uniforms = ShaderBuiltins.ParseUniforms(Pass.Source);
        Label = keywords.Count == 0 ? $"{shader.Name}/{Pass.Name}" : $"{shader.Name}/{Pass.Name} [{string.Join(' ', keywords)}]";
    }

    /// <summary>The shader this variant belongs to.</summary>
    public Shader Shader { get; }

    /// <summary>Index of the pass in the shader.</summary>
    public int PassIndex { get; }

    /// <summary>The pass: source and fixed state.</summary>
    public ShaderPass Pass { get; }

    /// <summary>The keywords defined, sorted.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Full vertex stage text.</summary>
    public string VertexSource { get; }

    /// <summary>Full fragment stage text.</summary>
    public string FragmentSource { get; }

    /// <summary>The non-built-in uniforms the pass declares.</summary>
    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>"Shader/Pass [KEYWORDS]", for logs and recorded passes.</summary>
    public string Label { get; }

    /// <summary>Slot for the device's compiled program.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The device that compiled it.</summary>
    internal IRenderDevice? Device { get; set; }

    /// <summary>True after the device tried to compile it (so a broken shader is reported once).</summary>
    internal bool DeviceTried { get; set; }

    /// <summary>True when the device compiled it.</summary>
    internal bool DeviceReady { get; set; }
}
