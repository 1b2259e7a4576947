using System.Numerics;

namespace Crema.Rendering;

/// <summary>One shader property value: a number, colour or vector (in <see cref="Vector"/>), a
/// matrix or a texture, tagged with its <see cref="Type"/>.</summary>
public readonly struct ShaderValue
{
    private ShaderValue(ShaderPropertyType type, Vector4 vector, Matrix4x4 matrix, Texture? texture)
    {
        Type = type;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
    }

    /// <summary>What the value holds.</summary>
    public ShaderPropertyType Type { get; }

    /// <summary>A float in X, a colour as (R, G, B, A), or a vector.</summary>
    public Vector4 Vector { get; }

    /// <summary>The matrix of a matrix value.</summary>
    public Matrix4x4 Matrix { get; }

    /// <summary>The texture of a texture value; null samples the device's white texture.</summary>
    public Texture? Texture { get; }

    /// <summary>The number of a float value.</summary>
    public float Float => Vector.X;

    /// <summary>The colour of a colour value.</summary>
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    /// <summary>A float value.</summary>
    public static ShaderValue FromFloat(float value) => new(ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), default, null);

    /// <summary>A colour value.</summary>
    public static ShaderValue FromColor(Color value) => new(ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A), default, null);

    /// <summary>A vector value.</summary>
    public static ShaderValue FromVector(Vector4 value) => new(ShaderPropertyType.Vector, value, default, null);

    /// <summary>A matrix value.</summary>
    public static ShaderValue FromMatrix(Matrix4x4 value) => new(ShaderPropertyType.Matrix, default, value, null);

    /// <summary>A texture value.</summary>
    public static ShaderValue FromTexture(Texture? value) => new(ShaderPropertyType.Texture, default, default, value);

    /// <summary>The zero value of a type (no texture for textures).</summary>
    public static ShaderValue Zero(ShaderPropertyType type) => type switch
    {
        ShaderPropertyType.Matrix => FromMatrix(Matrix4x4.Identity),
        _ => new ShaderValue(type, default, default, null),
    };

    /// <inheritdoc />
    public override string ToString() => Type switch
    {
        ShaderPropertyType.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderPropertyType.Texture => Texture?.Name ?? "none",
        ShaderPropertyType.Matrix => Matrix.ToString(),
        _ => Vector.ToString(),
    };
}
