using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Crema;

namespace Vo;

/// <summary>
/// Development overrides of the settings object: <c>Field=value</c> pairs written into the
/// <see cref="Main"/> component of the first scene's JSON before the scene loads, so the
/// settings are in place when <see cref="Main"/> wakes. Unknown fields and bad values are
/// refused with the list of what is valid.
/// </summary>
public static class SettingsOverrides
{
    /// <summary>The settings a designer can set (public fields of <see cref="Main"/>, minus the
    /// ones built at run time).</summary>
    public static IReadOnlyList<FieldInfo> Settable { get; } = typeof(Main)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsDefined(typeof(NotSerializedAttribute)) && f.FieldType != typeof(AppInfo))
        .ToArray();

    /// <summary>Parses "Field=value"; throws <see cref="ArgumentException"/> with a clear message.</summary>
    public static KeyValuePair<string, string> Parse(string assignment)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0)
        {
            throw new ArgumentException($"--set expects Field=value, got '{assignment}'");
        }
        return new(assignment[..eq].Trim(), assignment[(eq + 1)..].Trim());
    }

    /// <summary>Returns the scene JSON with every override written into the settings component.</summary>
    public static string Apply(string sceneJson, IEnumerable<KeyValuePair<string, string>> overrides)
    {
        var list = overrides.ToList();
        if (list.Count == 0)
        {
            return sceneJson;
        }
        JsonNode root = JsonNode.Parse(sceneJson) ?? throw new ArgumentException("the first scene is empty");
        JsonObject fields = FindMainFields(root) ??
            throw new ArgumentException("the first scene has no node with the Vo.Main settings component");
        foreach ((string name, string text) in list)
        {
            fields[name] = Check(name, text);
        }
        return root.ToJsonString();
    }

    /// <summary>The JSON value of one override; throws <see cref="ArgumentException"/> for an
    /// unknown setting or a bad value (the command line checks its overrides with this).</summary>
    public static JsonNode Check(string name, string text)
    {
        FieldInfo field = Settable.FirstOrDefault(f => f.Name == name) ??
            throw new ArgumentException($"unknown setting '{name}'; valid settings: {string.Join(", ", Settable.Select(f => f.Name))}");
        return Convert(field, text);
    }

    private static JsonNode Convert(FieldInfo field, string text)
    {
        Type t = field.FieldType;
        if (t.IsEnum)
        {
            foreach (string n in Enum.GetNames(t))
            {
                if (string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
                {
                    return JsonValue.Create(n)!;
                }
            }
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && Enum.IsDefined(t, number))
            {
                return JsonValue.Create(Enum.GetName(t, number))!;
            }
            throw Bad(field, text, string.Join(", ", Enum.GetNames(t)));
        }
        if (t == typeof(bool))
        {
            return text.ToLowerInvariant() switch
            {
                "true" or "1" or "on" or "yes" => JsonValue.Create(true),
                "false" or "0" or "off" or "no" => JsonValue.Create(false),
                _ => throw Bad(field, text, "true, false"),
            };
        }
        if (t == typeof(int))
        {
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)
                ? JsonValue.Create(i) : throw Bad(field, text, "a whole number");
        }
        if (t == typeof(float))
        {
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
                ? JsonValue.Create(f) : throw Bad(field, text, "a number such as 0.5");
        }
        if (t == typeof(string))
        {
            if (field.GetCustomAttribute<AddressSettingAttribute>() is { } address && !address.IsValid(text))
            {
                throw Bad(field, text, address.Expected);
            }
            return JsonValue.Create(text)!;
        }
        throw new ArgumentException($"setting '{field.Name}' of type {t.Name} cannot be set from the command line");
    }

    private static ArgumentException Bad(FieldInfo field, string text, string valid) =>
        new($"'{text}' is not a valid value for {field.Name}; valid values: {valid}");

    private static JsonObject? FindMainFields(JsonNode root)
    {
        var pending = new Stack<JsonNode?>();
        if (root["nodes"] is JsonArray nodes)
        {
            foreach (JsonNode? n in nodes)
            {
                pending.Push(n);
            }
        }
        else
        {
            pending.Push(root);
        }
        while (pending.Count > 0)
        {
            if (pending.Pop() is not JsonObject node)
            {
                continue;
            }
            if (node["components"] is JsonArray components)
            {
                foreach (JsonNode? c in components)
                {
                    string? type = c?["type"]?.GetValue<string>();
                    if (type is "Vo.Main" or "Main" && c is JsonObject component)
                    {
                        if (component["fields"] is not JsonObject fields)
                        {
                            fields = new JsonObject();
                            component["fields"] = fields;
                        }
                        return fields;
                    }
                }
            }
            if (node["children"] is JsonArray children)
            {
                foreach (JsonNode? child in children)
                {
                    pending.Push(child);
                }
            }
        }
        return null;
    }
}
