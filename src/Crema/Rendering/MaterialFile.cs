/*
 * Builds a material from JSON in a single pass that keeps no state between calls. The shader is
 * resolved first, because its declarations decide how each entry under "properties" is read;
 * queue, keywords and values are then applied to a new material. Shaders and textures come only
 * through the caller's two callbacks and the built-in default textures. The material is returned
 * at the very end, so a caller never receives a half-filled one when an entry throws.
 */
using System.Text.Json;

namespace Crema.Rendering;

/// <summary>
/// Reads material assets (<c>X.mat.json</c>):
/// <code>
/// { "shader": "Shaders/Lit", "queue": 3000, "keywords": [ "SOFT" ],
///   "properties": { "_BaseColor": [1, 0.5, 0, 1], "_MainTex": "Textures/Cup", "_Gloss": 0.4 } }
/// </code>
/// A property's type comes from the shader's declaration (or from the uniform it reads).
/// </summary>
public static class MaterialFile
{
    /// <summary>Parses a material; the loaders resolve the shader and textures by resources path
    /// (null when missing). Malformed input and missing pieces throw <see cref="TemplateFormatException"/>.</summary>
    public static Material Parse(string json, string name, string displayName, Func<string, Shader?> loadShader, Func<string, Texture?> loadTexture)
    {
        using JsonDocument doc = ShaderFile.ParseDocument(json, displayName);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out JsonElement s) || s.GetString() is not { Length: > 0 } shaderPath)
        {
            throw new TemplateFormatException(displayName, "$.shader", "a material names its shader by path");
        }
        Shader shader = loadShader(shaderPath) ?? throw new TemplateFormatException(displayName, "$.shader", $"shader '{shaderPath}' not found");
        // The initializer replaces the shader's name, which the constructor has just copied in.
        var material = new Material(shader) { Name = name };
        if (root.TryGetProperty("queue", out JsonElement q))
        {
            // Without this entry the material has no queue of its own, and its RenderQueue follows
            // the shader's.
            material.RenderQueue = ShaderFile.ParseQueue(q, displayName, "$.queue");
        }
        if (root.TryGetProperty("keywords", out JsonElement kw) && kw.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement k in kw.EnumerateArray())
            {
                material.EnableKeyword(k.GetString() ?? throw new TemplateFormatException(displayName, "$.keywords", "expected names"));
            }
        }
        if (root.TryGetProperty("properties", out JsonElement props))
        {
            if (props.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateFormatException(displayName, "$.properties", "expected an object of values");
            }
            foreach (JsonProperty p in props.EnumerateObject())
            {
                string path = $"$.properties.{p.Name}";
                // The type has to be known before the value is read, as the JSON alone can't tell
                // a four-number colour from a vector. A misspelt name such as "_Glos" stops here
                // instead of being stored where no uniform reads it.
                ShaderPropertyType type = TypeOf(shader, p.Name)
                    ?? throw new TemplateFormatException(displayName, path, $"shader '{shader.Name}' has no property '{p.Name}'");
                if (type == ShaderPropertyType.Texture)
                {
                    string texPath = p.Value.GetString() ?? throw new TemplateFormatException(displayName, path, "a texture is given by its path");
                    // Built-in names win: the loader is asked only when DefaultTextures has no
                    // match.
                    Texture texture = DefaultTextures.Named(texPath) ?? loadTexture(texPath)
                        ?? throw new TemplateFormatException(displayName, path, $"texture '{texPath}' not found");
                    material.SetTexture(p.Name, texture);
                }
                else
                {
                    material.Set(p.Name, ShaderFile.ParseValue(p.Value, type, displayName, path));
                }
            }
        }
        return material;
    }

    /// <summary>
    /// The declared type takes precedence. The uniform lookup lets a material set a value the
    /// shader reads without declaring, such as "_gShadowBlurRadius" in LitShader.
    /// </summary>
    private static ShaderPropertyType? TypeOf(Shader shader, string name) =>
        shader.FindProperty(name)?.Type ?? shader.FindUniform(name)?.Type;
}
