/*
 * Turns the JSON text of a shader asset into a Shader, without compiling any GLSL. Parse opens the
 * document, then reads the queue, the keywords, the properties and the passes in that order,
 * handing each part to a helper that checks it and builds its value. The helpers share no state;
 * they are passed the asset's display name and a JSON path such as $.passes[0].blend, so that a
 * TemplateFormatException can point at the offending spot. The first such exception ends the
 * parse, and no partial shader is returned. GLSL text comes either from the asset itself or
 * through the readSibling callback, which is the only route here to other files.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Crema.Rendering;

/// <summary>
/// Reads shader assets (<c>X.shader.json</c>):
/// <code>
/// { "queue": 2000 | "Geometry" | "Transparent" …,
///   "keywords": [ "_VoRP_Quality_Low" ],
///   "properties": { "_BaseColor": { "type": "color", "default": [1, 1, 1, 1] },
///                   "_MainTex": { "type": "texture", "default": "white" } },
///   "passes": [ { "name": "Forward", "source": "Lit.glsl" or "glsl": "…",
///                 "blend": "opaque|alpha|premultiplied|additive|multiply",
///                 "zWrite": true, "zTest": true, "cull": "back|front|off",
///                 "defines": [ "PASS_PAINT" ] } ] }
/// </code>
/// A pass's "source" names a GLSL file beside the shader asset.
/// </summary>
public static class ShaderFile
{
    /// <summary>Parses a shader asset; <paramref name="readSibling"/> returns the text of a file
    /// beside it. Malformed input throws <see cref="TemplateFormatException"/>.</summary>
    public static Shader Parse(string json, string name, string displayName, Func<string, string> readSibling)
    {
        ArgumentNullException.ThrowIfNull(readSibling);
        using JsonDocument doc = ParseDocument(json, displayName);
        // The elements read below are views into doc, which is disposed when this method returns,
        // so strings and numbers are taken out of them and no JsonElement may end up in the
        // returned Shader.
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException(displayName, "$", "a shader is a JSON object");
        }
        // A missing queue means Geometry; a queue that is present but unusable throws instead of
        // falling back.
        int queue = root.TryGetProperty("queue", out JsonElement q) ? ParseQueue(q, displayName, "$.queue") : RenderQueue.Geometry;
        var keywords = new List<string>();
        if (root.TryGetProperty("keywords", out JsonElement kw))
        {
            if (kw.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateFormatException(displayName, "$.keywords", "expected an array of names");
            }
            foreach (JsonElement k in kw.EnumerateArray())
            {
                // Keywords must be identifiers because ShaderBuiltins.Compose pastes them
                // unescaped into "#define" lines, where a space or line break would change the
                // generated GLSL.
                keywords.Add(k.ValueKind == JsonValueKind.String && IsIdentifier(k.GetString()!)
                    ? k.GetString()!
                    : throw new TemplateFormatException(displayName, "$.keywords", $"'{k}' is not a keyword name"));
            }
        }
        var properties = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out JsonElement props))
        {
            if (props.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateFormatException(displayName, "$.properties", "expected an object of properties");
            }
            foreach (JsonProperty p in props.EnumerateObject())
            {
                properties.Add(ParseProperty(p, displayName));
            }
        }
        // Unlike the members above, passes is required: a missing member, a value that is not an
        // array and an empty array all end in the same error.
        if (!root.TryGetProperty("passes", out JsonElement passesElement) || passesElement.ValueKind != JsonValueKind.Array ||
            passesElement.GetArrayLength() == 0)
        {
            throw new TemplateFormatException(displayName, "$.passes", "a shader needs at least one pass");
        }
        var passes = new List<ShaderPass>();
        int index = 0;
        foreach (JsonElement p in passesElement.EnumerateArray())
        {
            // The index serves twice: it places errors, as in $.passes[1], and it becomes the name
            // of a pass that gives none.
            passes.Add(ParsePass(p, $"$.passes[{index}]", index, displayName, readSibling));
            index++;
        }
        return new Shader(name, passes, properties, keywords, queue);
    }

    /// <summary>A queue given as a number or by name (Background, Geometry, AlphaTest, Transparent, Overlay).</summary>
    internal static int ParseQueue(JsonElement q, string displayName, string path)
    {
        // Only whole numbers from 0 up to the int maximum are taken here. A value such as -1 or
        // 2000.5 drops through to the check below, is not a string either, and throws.
        if (q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out int n) && n >= 0)
        {
            return n;
        }
        // Names are matched with exact case, so "geometry" is an unknown queue.
        return q.ValueKind == JsonValueKind.String ? q.GetString() switch
        {
            "Background" => RenderQueue.Background,
            "Geometry" => RenderQueue.Geometry,
            "AlphaTest" => RenderQueue.AlphaTest,
            "Transparent" => RenderQueue.Transparent,
            "Overlay" => RenderQueue.Overlay,
            _ => throw new TemplateFormatException(displayName, path, $"unknown queue '{q.GetString()}'"),
        } : throw new TemplateFormatException(displayName, path, "expected a queue number or name");
    }

    /// <summary>A value of <paramref name="type"/> from JSON: a number, an array of up to four
    /// (or sixteen for a matrix) numbers, a "#RRGGBB[AA]" colour; textures are left to the caller.</summary>
    internal static ShaderValue ParseValue(JsonElement v, ShaderPropertyType type, string displayName, string path)
    {
        switch (type)
        {
            case ShaderPropertyType.Float:
                return v.ValueKind == JsonValueKind.Number
                    ? ShaderValue.FromFloat(v.GetSingle())
                    : throw new TemplateFormatException(displayName, path, "expected a number");
            case ShaderPropertyType.Color:
                // A string that does not parse as a hex colour is not rejected here; it goes on to
                // Numbers, which throws because it is neither a number nor an array.
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out Color hex))
                {
                    return ShaderValue.FromColor(hex);
                }
                // Alpha defaults to 1, so [1, 0, 0] is an opaque red and the single number 0.5
                // becomes the opaque grey (0.5, 0.5, 0.5, 1).
                Vector4 c = Numbers(v, 4, displayName, path, defaultW: 1f);
                return ShaderValue.FromColor(new Color(c.X, c.Y, c.Z, c.W));
            case ShaderPropertyType.Vector:
                // Components left out are 0, W included: [1, 2] becomes (1, 2, 0, 0), while the
                // single number 3 becomes (3, 3, 3, 0).
                return ShaderValue.FromVector(Numbers(v, 4, displayName, path, defaultW: 0f));
            case ShaderPropertyType.Matrix:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 16)
                {
                    throw new TemplateFormatException(displayName, path, "a matrix is an array of 16 numbers, row by row");
                }
                float[] m = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                // The constructor takes its arguments row by row, so array items 12 to 14 land in
                // M41 to M43, where System.Numerics keeps the translation.
                return ShaderValue.FromMatrix(new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7],
                    m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
            default:
                throw new TemplateFormatException(displayName, path, "a texture is given by its path");
        }
    }

    /// <summary>
    /// The match is exact, and a null text also reaches the last arm and throws.
    /// </summary>
    internal static ShaderPropertyType ParseType(string? text, string displayName, string path) => text switch
    {
        "float" => ShaderPropertyType.Float,
        "color" => ShaderPropertyType.Color,
        "vector" => ShaderPropertyType.Vector,
        "texture" => ShaderPropertyType.Texture,
        "matrix" => ShaderPropertyType.Matrix,
        _ => throw new TemplateFormatException(displayName, path, $"unknown property type '{text}' (float, color, vector, texture, matrix)"),
    };

    /// <summary>
    /// Comments and trailing commas are accepted on top of strict JSON. The caller owns the
    /// returned document and must dispose it. A syntax error is rethrown with the path "$" and
    /// keeps the JsonException as its inner exception.
    /// </summary>
    internal static JsonDocument ParseDocument(string json, string displayName)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException(displayName, "$", $"not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// Builds one property from its name and its { type, default } object. The type is settled
    /// first because it decides both how the default is read and which value stands in when there
    /// is none.
    /// </summary>
    private static ShaderProperty ParseProperty(JsonProperty p, string displayName)
    {
        string path = $"$.properties.{p.Name}";
        if (!IsIdentifier(p.Name))
        {
            throw new TemplateFormatException(displayName, path, "a property name is a GLSL identifier");
        }
        if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("type", out JsonElement t))
        {
            throw new TemplateFormatException(displayName, path, "expected { \"type\": …, \"default\": … }");
        }
        ShaderPropertyType type = ParseType(t.GetString(), displayName, path + ".type");
        // Without a default, a float or vector is 0 and a matrix is the identity, as
        // ShaderValue.Zero defines it. Colours are overridden to white just below, since their
        // zero would be a black with zero alpha.
        ShaderValue value = ShaderValue.Zero(type);
        if (type == ShaderPropertyType.Color)
        {
            value = ShaderValue.FromColor(Color.White);
        }
        if (p.Value.TryGetProperty("default", out JsonElement d))
        {
            if (type == ShaderPropertyType.Texture)
            {
                // A texture default is one of the built-in names rather than a file path, which is
                // why this case is kept away from ParseValue, where textures throw.
                string texName = d.GetString() ?? "";
                value = ShaderValue.FromTexture(DefaultTextures.Named(texName)
                    ?? throw new TemplateFormatException(displayName, path + ".default", $"unknown default texture '{texName}' (white, black, clear, gray)"));
            }
            else
            {
                value = ParseValue(d, type, displayName, path + ".default");
            }
        }
        else if (type == ShaderPropertyType.Texture)
        {
            value = ShaderValue.FromTexture(DefaultTextures.White);
        }
        return new ShaderProperty(p.Name, type, value);
    }

    /// <summary>
    /// Builds one pass in two steps: first its name and final GLSL text, then its fixed state,
    /// where each member left out keeps the default declared in ShaderPass.
    /// </summary>
    private static ShaderPass ParsePass(JsonElement p, string path, int index, string displayName, Func<string, string> readSibling)
    {
        if (p.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException(displayName, path, "a pass is an object");
        }
        string name = p.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "";
        if (name.Length == 0)
        {
            name = index.ToString(CultureInfo.InvariantCulture);
        }
        string source;
        // Inline text wins: when a pass has both "glsl" and "source", the file is never read.
        if (p.TryGetProperty("glsl", out JsonElement inline))
        {
            source = inline.GetString() ?? "";
        }
        else if (p.TryGetProperty("source", out JsonElement file) && file.GetString() is { Length: > 0 } fileName)
        {
            try
            {
                source = readSibling(fileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Only failures to read the file, or an unusable file name, become format errors;
                // other exceptions from the callback pass through unchanged.
                throw new TemplateFormatException(displayName, path + ".source", $"cannot read '{fileName}': {e.Message}", e);
            }
        }
        else
        {
            throw new TemplateFormatException(displayName, path, "a pass needs \"glsl\" text or a \"source\" file");
        }
        if (p.TryGetProperty("defines", out JsonElement defines))
        {
            // Passes that share one source file pick their part of it by these names.
            if (defines.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateFormatException(displayName, path + ".defines", "expected an array of names");
            }
            var head = new System.Text.StringBuilder();
            foreach (JsonElement d in defines.EnumerateArray())
            {
                head.Append("#define ").Append(d.ValueKind == JsonValueKind.String && IsIdentifier(d.GetString()!)
                    ? d.GetString()
                    : throw new TemplateFormatException(displayName, path + ".defines", $"'{d}' is not a macro name")).Append('\n');
            }
            source = head.Append("#line 1\n").Append(source).ToString();
        }
        var pass = new ShaderPass(name, source);
        // ShaderPass is an immutable record, so each setting found replaces pass with a changed
        // copy.
        if (p.TryGetProperty("blend", out JsonElement blend))
        {
            pass = pass with
            {
                Blend = blend.GetString() switch
                {
                    "opaque" => BlendMode.Opaque,
                    "alpha" => BlendMode.Alpha,
                    "premultiplied" => BlendMode.Premultiplied,
                    "additive" => BlendMode.Additive,
                    "multiply" => BlendMode.Multiply,
                    _ => throw new TemplateFormatException(displayName, path + ".blend", $"unknown blend '{blend}'"),
                },
            };
        }
        // Depth writing does not follow from the blend mode: an "alpha" pass still writes depth
        // unless it says "zWrite": false.
        if (p.TryGetProperty("zWrite", out JsonElement zw))
        {
            pass = pass with { ZWrite = Bool(zw, displayName, path + ".zWrite") };
        }
        if (p.TryGetProperty("zTest", out JsonElement zt))
        {
            pass = pass with { ZTest = Bool(zt, displayName, path + ".zTest") };
        }
        if (p.TryGetProperty("cull", out JsonElement cull))
        {
            pass = pass with
            {
                Cull = cull.GetString() switch
                {
                    "back" => CullMode.Back,
                    "front" => CullMode.Front,
                    "off" => CullMode.Off,
                    _ => throw new TemplateFormatException(displayName, path + ".cull", $"unknown cull '{cull}'"),
                },
            };
        }
        return pass;
    }

    /// <summary>
    /// Only the JSON literals count; 1 or "true" in quotes throws.
    /// </summary>
    private static bool Bool(JsonElement e, string displayName, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new TemplateFormatException(displayName, path, "expected true or false"),
    };

    /// <summary>
    /// Reads one to max numbers into a vector. A lone number fills X, Y and Z, but W takes
    /// defaultW, so that a grey given as one number keeps its alpha.
    /// </summary>
    private static Vector4 Numbers(JsonElement v, int max, string displayName, string path, float defaultW)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            float f = v.GetSingle();
            return new Vector4(f, f, f, defaultW);
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is 0 || v.GetArrayLength() > max)
        {
            throw new TemplateFormatException(displayName, path, $"expected an array of 1 to {max} numbers");
        }
        // The buffer has four slots, so max must not exceed 4; the length check above then keeps i
        // in range. Slots the array does not reach keep these starting values.
        Span<float> f4 = [0f, 0f, 0f, defaultW];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            f4[i++] = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new TemplateFormatException(displayName, path, "expected numbers");
        }
        return new Vector4(f4[0], f4[1], f4[2], f4[3]);
    }

    /// <summary>
    /// Accepts ASCII letters, digits and underscores, with no leading digit: "_Main1" passes, while
    /// "1x", "a-b" and an empty string fail. Reserved GLSL words are not ruled out.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
