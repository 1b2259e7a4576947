using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// A shader with its own property values and keywords: an asset shared by every renderer that
/// uses it, or a run-time copy (<see cref="Material(Material)"/>) that changes one renderer alone.
/// A property the material does not set takes the global value, else the shader's default.
/// </summary>
public sealed class Material : ShaderValues
{
    private Shader shader;
    private int? renderQueue;
    private MaterialState?[] states;
    private readonly List<string> keywordScratch = new();

    /// <summary>A material of <paramref name="shader"/> with no values of its own.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
        states = new MaterialState?[shader.PassCount];
    }

    /// <summary>A run-time copy of <paramref name="source"/>: same shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        renderQueue = source.renderQueue;
        Name = source.Name;
        states = new MaterialState?[shader.PassCount];
        CopyFrom(source);
    }

    /// <summary>The shader drawn with.</summary>
    public Shader Shader
    {
        get => shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value;
            states = new MaterialState?[shader.PassCount];
        }
    }

    /// <summary>The queue drawn in: the material's own when set, else the shader's. Setting -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? shader.RenderQueue;
        set => renderQueue = value < 0 ? null : value;
    }

    /// <summary>Number of passes of the shader.</summary>
    public int PassCount => shader.PassCount;

    /// <summary>The texture of "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderBuiltins.MainTexture);
        set => SetTexture(ShaderBuiltins.MainTexture, value);
    }

    /// <summary>The colour of "_BaseColor".</summary>
    public Color Color
    {
        get => GetColor(ShaderBuiltins.BaseColor);
        set => SetColor(ShaderBuiltins.BaseColor, value);
    }

    /// <summary>True when the shader declares or reads a property of that name.</summary>
    public bool HasProperty(string name) => shader.HasProperty(name);

    /// <summary>The float the material draws with for <paramref name="name"/> (own, global or default).</summary>
    public float GetFloat(string name) => Effective(name, ShaderPropertyType.Float).Float;

    /// <summary>The colour the material draws with for <paramref name="name"/>.</summary>
    public Color GetColor(string name) => Effective(name, ShaderPropertyType.Color).Color;

    /// <summary>The vector the material draws with for <paramref name="name"/>.</summary>
    public Vector4 GetVector(string name) => Effective(name, ShaderPropertyType.Vector).Vector;

    /// <summary>The matrix the material draws with for <paramref name="name"/>.</summary>
    public Matrix4x4 GetMatrix(string name) => Effective(name, ShaderPropertyType.Matrix).Matrix;

    /// <summary>The texture the material draws with for <paramref name="name"/>.</summary>
    public Texture? GetTexture(string name) => Effective(name, ShaderPropertyType.Texture).Texture;

    /// <summary>The resolved state of one pass, remade when the material, the globals or the shader changed.</summary>
    public MaterialState GetState(int pass, ShaderGlobals globals)
    {
        ArgumentNullException.ThrowIfNull(globals);
        MaterialState? state = states[pass];
        if (state is not null && state.MaterialVersion == Version && state.GlobalsVersion == globals.Version)
        {
            return state;
        }
        keywordScratch.Clear();
        keywordScratch.AddRange(EnabledKeywords);
        keywordScratch.AddRange(globals.EnabledKeywords);
        ShaderVariant variant = shader.GetVariant(pass, keywordScratch);
        state = MaterialState.Resolve(this, variant, globals);
        states[pass] = state;
        return state;
    }

    private ShaderValue Effective(string name, ShaderPropertyType type)
    {
        ShaderGlobals? globals = World.HasCurrent ? World.Current.GetService<ShaderGlobals>() : null;
        var uniform = new ShaderUniform(name, "", shader.FindProperty(name)?.Type ?? type);
        return MaterialState.ResolveOne(this, shader, globals ?? EmptyGlobals, uniform);
    }

    private static readonly ShaderGlobals EmptyGlobals = new();
}
