using System.Numerics;

namespace Crema.Rendering;

/// <summary>A set of named shader values and enabled keywords, with a version that moves on
/// every change. Materials and the global shader state are both one.</summary>
public abstract class ShaderValues : CremaObject
{
    private readonly Dictionary<string, ShaderValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change of a value or keyword.</summary>
    public int Version { get; private set; }

    /// <summary>The enabled keywords.</summary>
    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    /// <summary>Names of the values set here.</summary>
    public IEnumerable<string> ValueNames => values.Keys;

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => Set(name, ShaderValue.FromFloat(value));

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) => Set(name, ShaderValue.FromColor(value));

    /// <summary>Sets a vector.</summary>
    public void SetVector(string name, Vector4 value) => Set(name, ShaderValue.FromVector(value));

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, ShaderValue.FromMatrix(value));

    /// <summary>Sets a texture (null samples white).</summary>
    public void SetTexture(string name, Texture? value) => Set(name, ShaderValue.FromTexture(value));

    /// <summary>Sets a value of any type.</summary>
    public void Set(string name, ShaderValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        values[name] = value;
        Version++;
    }

    /// <summary>Forgets the value <paramref name="name"/>, so the next source in line answers.</summary>
    public void Unset(string name)
    {
        if (values.Remove(name))
        {
            Version++;
        }
    }

    /// <summary>The value set here for <paramref name="name"/>.</summary>
    public bool TryGet(string name, out ShaderValue value) => values.TryGetValue(name, out value);

    /// <summary>Enables a keyword.</summary>
    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (keywords.Add(keyword))
        {
            Version++;
        }
    }

    /// <summary>Disables a keyword.</summary>
    public void DisableKeyword(string keyword)
    {
        if (keyword is not null && keywords.Remove(keyword))
        {
            Version++;
        }
    }

    /// <summary>Enables or disables a keyword.</summary>
    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    /// <summary>True when the keyword is enabled here.</summary>
    public bool IsKeywordEnabled(string keyword) => keyword is not null && keywords.Contains(keyword);

    /// <summary>Copies every value and keyword of <paramref name="other"/> into this set.</summary>
    protected void CopyFrom(ShaderValues other)
    {
        foreach ((string name, ShaderValue value) in other.values)
        {
            values[name] = value;
        }
        keywords.UnionWith(other.keywords);
        Version++;
    }
}
