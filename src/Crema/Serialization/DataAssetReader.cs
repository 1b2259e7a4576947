/*
 * Turns data-asset JSON text into an object of a requested type. Read parses the text into a
 * document and deserializes it from the root element with the shared Options. When the serializer
 * throws a JsonException, Translate has ParsePath split the reported path into steps, then follows
 * them twice: Navigate through the document for the value found, TypeAt through the serializer's
 * metadata for the type declared there. Binding and diagnosis both use Options, so messages
 * reflect the names and types the serializer really works with.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Crema.Serialization;

/// <summary>
/// Binds data-asset JSON to a class with System.Text.Json (fields included, names matched
/// ignoring case, unknown members refused), and rewrites its errors to name the file, the JSON
/// path and what was expected there.
/// </summary>
internal static class DataAssetReader
{
    /// <summary>
    /// Start of the serializer's own conversion-failure message. Translate matches on this text, so
    /// if it stopped matching, those errors would pass through with the serializer's raw wording.
    /// </summary>
    private const string ConversionFailure = "The JSON value could not be converted to";

    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>
    /// The file name serves only error reporting. Translation happens inside this method because
    /// the document is disposed on return and its elements can't be read afterwards.
    /// </summary>
    public static object Read(string json, Type type, string file)
    {
        using JsonDocument doc = TemplateReader.Parse(json, file);
        object? result;
        try
        {
            result = doc.RootElement.Deserialize(type, Options);
        }
        catch (JsonException e)
        {
            throw Translate(e, doc.RootElement, type, file);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // These exceptions carry no JSON path, so the error points at the root.
            throw new TemplateFormatException(file, JsonPaths.Root, $"cannot bind to {type.Name}: {e.Message}", e);
        }
        // Deserialize returns null when the whole text is the JSON literal null, which is reported
        // as "got null" instead of reaching the caller.
        return result ?? throw new TemplateFormatException(file, JsonPaths.Root,
            $"expected {TypeNames.Expected(type)}, got {JsonPaths.Describe(doc.RootElement)}");
    }

    private static TemplateFormatException Translate(JsonException e, JsonElement root, Type type, string file)
    {
        string path = e.Path ?? JsonPaths.Root;
        List<object> steps = ParsePath(path);
        JsonElement? got = Navigate(root, steps);
        // Type that should hold the last step: for "$.items[1].spede" the steps are items, 1,
        // spede, and this is the element type of items.
        Type? parentType = steps.Count > 0 ? TypeAt(type, steps.GetRange(0, steps.Count - 1)) : null;
        if (steps.Count > 0 && steps[^1] is string member && parentType is not null)
        {
            JsonTypeInfo info = Options.GetTypeInfo(parentType);
            // An unknown member must be recognised here, before the message test below, because
            // its message lacks the conversion prefix and would be passed on without the list of
            // valid names. The Kind test keeps dictionary keys from being mistaken for members.
            if (info.Kind == JsonTypeInfoKind.Object &&
                !info.Properties.Any(p => string.Equals(p.Name, member, StringComparison.OrdinalIgnoreCase)))
            {
                string names = info.Properties.Count == 0 ? "(none)" : string.Join(", ", info.Properties.Select(p => p.Name));
                return new TemplateFormatException(file, path, $"{parentType.Name} has no member '{member}'; its members are: {names}", e);
            }
        }
        if (!e.Message.StartsWith(ConversionFailure, StringComparison.Ordinal))
        {
            // Our own converters already say what they expected.
            return new TemplateFormatException(file, path, e.Message, e);
        }
        Type? expected = TypeAt(type, steps);
        // Navigate gives null when the document doesn't contain the path, so the wording falls
        // back to a vague phrase.
        string gotText = got is JsonElement g ? JsonPaths.Describe(g) : "something else";
        string expectedText = expected is null ? "another value" : TypeNames.Expected(expected);
        return new TemplateFormatException(file, path, $"expected {expectedText}, got {gotText}", e);
    }

    /// <summary>The declared type at a path, following the serializer's own view of the types.</summary>
    private static Type? TypeAt(Type type, List<object> steps)
    {
        Type? current = type;
        foreach (object step in steps)
        {
            if (current is null)
            {
                return null;
            }
            JsonTypeInfo info = Options.GetTypeInfo(current);
            // Names step into object members or dictionary values, and numbers into sequence
            // elements. A mismatch, such as an index into an object, gives null, and the next pass
            // or the final return hands that null back.
            current = (info.Kind, step) switch
            {
                (JsonTypeInfoKind.Object, string name) =>
                    info.Properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))?.PropertyType,
                (JsonTypeInfoKind.Dictionary, string) => info.ElementType,
                (JsonTypeInfoKind.Enumerable, int) => info.ElementType,
                _ => null,
            };
        }
        return current;
    }

    private static JsonElement? Navigate(JsonElement root, List<object> steps)
    {
        JsonElement current = root;
        foreach (object step in steps)
        {
            switch (step)
            {
                case string name when current.ValueKind == JsonValueKind.Object:
                    JsonElement? next = null;
                    foreach (JsonProperty p in current.EnumerateObject())
                    {
                        // Ignores case as the binding does, so a path step finds its value even
                        // when the file's casing differs.
                        if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                        {
                            next = p.Value;
                            break;
                        }
                    }
                    if (next is null)
                    {
                        return null;
                    }
                    current = next.Value;
                    break;
                // An index at or past the array's length drops to the default case and yields
                // null.
                case int index when current.ValueKind == JsonValueKind.Array && index < current.GetArrayLength():
                    current = current[index];
                    break;
                default:
                    return null;
            }
        }
        return current;
    }

    /// <summary>Splits "$.items[1]['odd name'].x" into names and indexes.</summary>
    private static List<object> ParsePath(string path)
    {
        // For the path in the summary the result is "items", 1, "odd name", "x": names stay
        // strings and indexes become ints, which is how TypeAt and Navigate tell them apart.
        var steps = new List<object>();
        int i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = path.IndexOfAny(['.', '['], i + 1);
                end = end < 0 ? path.Length : end;
                steps.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                // A quoted name runs to the closing quote and bracket, so dots inside it don't
                // split it. The resume position skips those two characters.
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                end = end < 0 ? path.Length : end;
                steps.Add(path[(i + 2)..end]);
                i = Math.Min(path.Length, end + 2);
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                end = end < 0 ? path.Length : end;
                steps.Add(int.TryParse(path.AsSpan(i + 1, end - i - 1), out int n) ? n : -1);
                i = Math.Min(path.Length, end + 1);
            }
            else
            {
                // Text that starts no known step ends the parse, keeping the steps found so far.
                break;
            }
        }
        return steps;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
            MaxDepth = 256,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        // Registered converters take precedence over default handling, so a Vector3 is read by its
        // converter rather than bound field by field.
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new EngineValueJsonConverter<Vector2>());
        options.Converters.Add(new EngineValueJsonConverter<Vector3>());
        options.Converters.Add(new EngineValueJsonConverter<Vector4>());
        options.Converters.Add(new EngineValueJsonConverter<Quaternion>());
        options.Converters.Add(new EngineValueJsonConverter<Color>());
        options.Converters.Add(new EngineValueJsonConverter<Rect>());
        // Locks the shared options against later changes. The resolver must be set before this
        // call, which throws without one.
        options.MakeReadOnly();
        return options;
    }
}
