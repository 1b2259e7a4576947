namespace Crema.Rendering;

/// <summary>
/// A shader asset: named properties with defaults, one or more GLSL passes, the keywords that
/// select its variants (each defined with <c>#define</c> when enabled), and the render queue its
/// materials draw in unless they say otherwise. Variants are made on first use and kept.
/// Global shader values and keywords are set through the static members, which act on the
/// current world's <see cref="ShaderGlobals"/>.
/// </summary>
public sealed class Shader : CremaObject
{
    private readonly Dictionary<string, ShaderProperty> properties;
    private readonly Dictionary<string, ShaderVariant>[] variants;
    private readonly HashSet<string> keywordSet;
    private readonly Dictionary<string, ShaderUniform> uniforms = new(StringComparer.Ordinal);

    /// <summary>Creates a shader from its parts.</summary>
    public Shader(string name, IReadOnlyList<ShaderPass> passes, IEnumerable<ShaderProperty>? properties = null,
        IEnumerable<string>? keywords = null, int renderQueue = Rendering.RenderQueue.Geometry)
    {
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0)
        {
            throw new ArgumentException($"Shader '{name}' has no pass", nameof(passes));
        }
        Name = name;
        Passes = passes.ToArray();
        this.properties = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (ShaderProperty p in properties ?? [])
        {
            this.properties[p.Name] = p;
        }
        keywordSet = new HashSet<string>(keywords ?? [], StringComparer.Ordinal);
        Keywords = keywordSet.Order(StringComparer.Ordinal).ToArray();
        RenderQueue = renderQueue;
        foreach (ShaderPass pass in Passes)
        {
            foreach (ShaderUniform u in ShaderBuiltins.ParseUniforms(pass.Source))
            {
                uniforms.TryAdd(u.Name, u);
            }
        }
        variants = new Dictionary<string, ShaderVariant>[Passes.Count];
        for (int i = 0; i < variants.Length; i++)
        {
            variants[i] = new Dictionary<string, ShaderVariant>(StringComparer.Ordinal);
        }
    }

    /// <summary>The passes in index order.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>Number of passes.</summary>
    public int PassCount => Passes.Count;

    /// <summary>Declared properties.</summary>
    public IEnumerable<ShaderProperty> Properties => properties.Values;

    /// <summary>The keywords that select variants, sorted.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The queue materials of this shader draw in by default.</summary>
    public int RenderQueue { get; }

    /// <summary>The declared property <paramref name="name"/>, or null.</summary>
    public ShaderProperty? FindProperty(string name) => properties.GetValueOrDefault(name);

    /// <summary>True when a property of that name is declared or a pass reads a uniform of that name.</summary>
    public bool HasProperty(string name) => properties.ContainsKey(name) || uniforms.ContainsKey(name);

    /// <summary>The uniform <paramref name="name"/> some pass reads, when one does.</summary>
    public ShaderUniform? FindUniform(string name) => uniforms.TryGetValue(name, out ShaderUniform u) ? u : null;

    /// <summary>True when <paramref name="keyword"/> selects a variant of this shader.</summary>
    public bool DeclaresKeyword(string keyword) => keywordSet.Contains(keyword);

    /// <summary>The variant of pass <paramref name="pass"/> with the declared keywords among
    /// <paramref name="enabled"/> defined.</summary>
    public ShaderVariant GetVariant(int pass, IEnumerable<string> enabled)
    {
        if ((uint)pass >= (uint)Passes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"Shader '{Name}' has {Passes.Count} passes, no pass {pass}");
        }
        string[] used = enabled.Where(keywordSet.Contains).Distinct().Order(StringComparer.Ordinal).ToArray();
        string key = string.Join(' ', used);
        if (!variants[pass].TryGetValue(key, out ShaderVariant? variant))
        {
            variant = new ShaderVariant(this, pass, used);
            variants[pass][key] = variant;
        }
        return variant;
    }

    /// <summary>Variants made so far (every pass).</summary>
    public IEnumerable<ShaderVariant> Variants => variants.SelectMany(v => v.Values);

    /// <summary>Sets a global float on the current world.</summary>
    public static void SetGlobalFloat(string name, float value) => ShaderGlobals.Current.SetFloat(name, value);

    /// <summary>Sets a global colour on the current world.</summary>
    public static void SetGlobalColor(string name, Color value) => ShaderGlobals.Current.SetColor(name, value);

    /// <summary>Sets a global vector on the current world.</summary>
    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => ShaderGlobals.Current.SetVector(name, value);

    /// <summary>Sets a global matrix on the current world.</summary>
    public static void SetGlobalMatrix(string name, System.Numerics.Matrix4x4 value) => ShaderGlobals.Current.SetMatrix(name, value);

    /// <summary>Sets a global texture on the current world.</summary>
    public static void SetGlobalTexture(string name, Texture? value) => ShaderGlobals.Current.SetTexture(name, value);

    /// <summary>Enables a global keyword on the current world.</summary>
    public static void EnableKeyword(string keyword) => ShaderGlobals.Current.EnableKeyword(keyword);

    /// <summary>Disables a global keyword on the current world.</summary>
    public static void DisableKeyword(string keyword) => ShaderGlobals.Current.DisableKeyword(keyword);

    /// <summary>True when a global keyword is enabled on the current world.</summary>
    public static bool IsKeywordEnabled(string keyword) => ShaderGlobals.Current.IsKeywordEnabled(keyword);

    internal override void DestroyCore()
    {
        foreach (ShaderVariant v in Variants)
        {
            v.Device?.ReleaseShader(v);
            v.Device = null;
        }
        base.DestroyCore();
    }
}
