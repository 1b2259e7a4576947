/*
 * Turns parsed JSON into .NET values by reflection, led by the declared type of each member. Read
 * asks ValueShapes for the shape of the type and branches on it: leaves go to ReadLeaf, references
 * to ReadReference, arrays and lists recurse per element, and plain objects are created and passed
 * to ReadMembers, which calls Read again for each member. The path string grows with each step
 * down, so an error can point at the exact element. A mismatch throws at once, and members set
 * before it stay set on the target.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Crema.Serialization;

/// <summary>
/// Reads template JSON values into typed member values, with errors that name the file, the
/// JSON path and what was expected. Node and component references are resolved through
/// <see cref="FindNode"/>, asset references through <see cref="LoadAsset"/>.
/// </summary>
internal sealed class JsonValueReader
{
    public JsonValueReader(string file)
    {
        File = file;
    }

    public string File { get; }

    /// <summary>Finds a node by a template-relative path, null when there is none. Unset: no node references here.</summary>
    public Func<string, Node?>? FindNode { get; init; }

    /// <summary>Loads an asset (path, kind, JSON path for the log). Unset: asset references are refused.</summary>
    public Func<string, Type, string, object?>? LoadAsset { get; init; }

    /// <summary>
    /// Only builds the exception; the caller throws it. That lets it stand in "?? throw" and in
    /// switch arms, where the compiler must see that control does not go on.
    /// </summary>
    public TemplateFormatException Error(string path, string problem) => new(File, path, problem);

    public TemplateFormatException Expected(string path, string expected, JsonElement got) =>
        Error(path, $"expected {expected}, got {JsonPaths.Describe(got)}");

    /// <summary>Sets the members named in the JSON object <paramref name="obj"/> on <paramref name="target"/>.</summary>
    public void ReadMembers(JsonElement obj, object target, string path)
    {
        // The runtime type decides which members exist, so members declared by a subclass are
        // found even though the target arrives as a plain object.
        Type type = target.GetType();
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, "an object of members of " + type.Name, obj);
        }
        // EnumerateObject yields a repeated key as often as the text holds it, so duplicates have
        // to be caught here or the last one would silently win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            string at = JsonPaths.Child(path, p.Name);
            if (!seen.Add(p.Name))
            {
                throw Error(at, "member given twice");
            }
            // Find takes an exact name or a single case-insensitive match. A name that matches two
            // members only loosely yields null and ends in this same error.
            SerializedMember member = SerializedMembers.Find(type, p.Name)
                ?? throw Error(at, $"{type.Name} has no saved member '{p.Name}'; its members are: {SerializedMembers.ListNames(type)}");
            // The read stays outside the try block: errors from nested values already carry their
            // own deeper path and must pass through unwrapped.
            object? value = Read(p.Value, member.Type, at);
            try
            {
                member.SetValue(target, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps whatever a property setter throws in TargetInvocationException.
                // Reporting the inner exception shows the real cause instead of the generic
                // wrapper text.
                throw new TemplateFormatException(File, at, $"setting {type.Name}.{member.Name} failed: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    public object? Read(JsonElement e, Type type, string path)
    {
        // The shape is taken before Nullable is stripped, because ValueShapes decides which
        // nullable types are allowed: "int?" is a Leaf, while a nullable plain struct is
        // Unsupported.
        ValueShape shape = ValueShapes.Of(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable. For a plain "int" it is an error, not a
            // silent zero.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                return null;
            }
            throw Expected(path, TypeNames.Expected(type), e);
        }
        // From here on "int?" is handled as "int"; a boxed int can be assigned to an "int?" member
        // by reflection.
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (shape)
        {
            case ValueShape.Leaf:
                return ReadLeaf(e, type, path);
            case ValueShape.ObjectReference:
                return ReadReference(e, type, path);
            case ValueShape.Array:
            {
                Type element = type.GetElementType()!;
                RequireKind(e, JsonValueKind.Array, "an array of " + element.Name, path);
                var array = Array.CreateInstance(element, e.GetArrayLength());
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    // The recursion applies the null rule per element: null is fine in a string
                    // array but throws in an int array.
                    array.SetValue(Read(item, element, JsonPaths.Index(path, i)), i);
                    i++;
                }
                return array;
            }
            case ValueShape.List:
            {
                Type element = type.GetGenericArguments()[0];
                RequireKind(e, JsonValueKind.Array, "an array of " + element.Name, path);
                // The argument is the list's capacity, not its count, so the list starts empty and
                // is filled by Add. The non-generic IList is used because the element type is
                // known only at run time.
                var list = (System.Collections.IList)Activator.CreateInstance(type, e.GetArrayLength())!;
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    list.Add(Read(item, element, JsonPaths.Index(path, i)));
                    i++;
                }
                return list;
            }
            case ValueShape.Plain:
            {
                RequireKind(e, JsonValueKind.Object, TypeNames.Expected(type), path);
                // An "$asset" key makes the object a reference to a shared value instead of an
                // inline one. ReadReference then refuses ordinary member keys beside it.
                if (e.TryGetProperty("$asset", out _))
                {
                    return ReadReference(e, type, path);
                }
                // Members the JSON leaves out keep what the constructor gave them. A struct is
                // boxed here, and ReadMembers writes into that same box, so its changes are not
                // lost.
                object target = Activator.CreateInstance(type, nonPublic: true)!;
                ReadMembers(e, target, path);
                return target;
            }
            default:
                throw Error(path, $"values of type {type.Name} cannot be saved");
        }
    }

    /// <summary>
    /// Expects a non-null element and a type already stripped of Nullable, both of which Read sees
    /// to. Each type in the Leaves set of ValueShapes needs a branch here, or it ends at the final
    /// throw.
    /// </summary>
    private object ReadLeaf(JsonElement e, Type type, string path)
    {
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, "true or false", e),
            };
        }
        if (type == typeof(string))
        {
            RequireKind(e, JsonValueKind.String, "a string", path);
            return e.GetString()!;
        }
        if (type == typeof(char))
        {
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // Length counts UTF-16 units, so a character that needs a surrogate pair, such as most
            // emoji, has length 2 and is refused.
            return s is { Length: 1 } ? s[0] : throw Expected(path, "a one-character string", e);
        }
        if (type.IsEnum)
        {
            return ReadEnum(e, type, path);
        }
        if (TypeNames.IsInteger(type))
        {
            return ReadInteger(e, type, path);
        }
        if (type == typeof(float))
        {
            return (float)ReadDouble(e, path);
        }
        if (type == typeof(double))
        {
            return ReadDouble(e, path);
        }
        if (type == typeof(decimal))
        {
            RequireKind(e, JsonValueKind.Number, "a number", path);
            return e.TryGetDecimal(out decimal d) ? d : throw Expected(path, "a decimal number", e);
        }
        if (type == typeof(Vector2))
        {
            float[] f = ReadFloats(e, 2, 2, TypeNames.Expected(type), path);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] f = ReadFloats(e, 3, 3, TypeNames.Expected(type), path);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] f = ReadFloats(e, 4, 4, TypeNames.Expected(type), path);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            return ReadRotation(e, path);
        }
        if (type == typeof(Color))
        {
            return ReadColor(e, path);
        }
        if (type == typeof(Rect))
        {
            float[] f = ReadFloats(e, 4, 4, TypeNames.Expected(type), path);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        throw Error(path, $"values of type {type.Name} cannot be saved");
    }

    public Quaternion ReadRotation(JsonElement e, string path)
    {
        // The array length picks the form: three numbers are Euler angles, four are the
        // quaternion's x, y, z and w.
        float[] f = ReadFloats(e, 3, 4, TypeNames.Expected(typeof(Quaternion)), path);
        if (f.Length == 3)
        {
            return Rotations.FromEuler(f[0], f[1], f[2]);
        }
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // Normalizing divides by the length, which is meaningless near zero. The limit applies to
        // the squared length, so it corresponds to a length of 0.000001.
        if (q.LengthSquared() < 1e-12f)
        {
            throw Error(path, "a rotation quaternion cannot be all zeros");
        }
        // Hand-written components need not have unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(q);
    }

    public Vector3 ReadVector3(JsonElement e, string path)
    {
        float[] f = ReadFloats(e, 3, 3, TypeNames.Expected(typeof(Vector3)), path);
        return new Vector3(f[0], f[1], f[2]);
    }

    private Color ReadColor(JsonElement e, string path)
    {
        string expected = TypeNames.Expected(typeof(Color));
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(e.GetString()!, out Color c) ? c : throw Expected(path, expected, e);
        }
        float[] f = ReadFloats(e, 3, 4, expected, path);
        foreach (float v in f)
        {
            // Catches colours written on the 0 to 255 scale: [255, 0, 0] stops at its first
            // component, and the message points to the hex form.
            if (v < 0f || v > 1f)
            {
                throw Error(path, $"colour components run from 0 to 1, got {v.ToString(CultureInfo.InvariantCulture)}; write 8-bit colours as \"#RRGGBB\"");
            }
        }
        // With three numbers the fourth component defaults to 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Both bounds are inclusive, and the result is as long as the JSON array, so callers that
    /// allow 3 to 4 numbers must check its length.
    /// </summary>
    private float[] ReadFloats(JsonElement e, int min, int max, string expected, string path)
    {
        // The kind is tested first because GetArrayLength throws InvalidOperationException on
        // anything but an array, which would lose the file and path.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            throw Expected(path, expected, e);
        }
        var result = new float[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            result[i] = (float)ReadDouble(item, JsonPaths.Index(path, i));
            i++;
        }
        return result;
    }

    private double ReadDouble(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d))
        {
            throw Expected(path, "a number", e);
        }
        return d;
    }

    private object ReadInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Expected(path, "an integer", e);
        }
        // Decimal holds the whole long and ulong ranges exactly, where double loses whole numbers
        // above 2^53. The test is on the value, not the spelling: 3.0 passes as 3, and 2.5 is
        // refused.
        if (!e.TryGetDecimal(out decimal value) || decimal.Truncate(value) != value)
        {
            throw Expected(path, "an integer", e);
        }
        // Each type that TypeNames.IsInteger accepts has these two constants, so one check serves
        // them all. For byte they are 0 and 255, and 300 is reported as out of range.
        decimal lo = Convert.ToDecimal(type.GetField("MinValue")!.GetValue(null), CultureInfo.InvariantCulture);
        decimal hi = Convert.ToDecimal(type.GetField("MaxValue")!.GetValue(null), CultureInfo.InvariantCulture);
        if (value < lo || value > hi)
        {
            throw Error(path, $"number {e.GetRawText()} is out of range for {type.Name} ({lo} to {hi})");
        }
        // Returns a box of exactly the target type, as unboxing and array or list storage require.
        // The range check above keeps this conversion from overflowing.
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    private object ReadEnum(JsonElement e, Type type, string path)
    {
        // Numbers are not matched against the declared names, so a combined flags value such as 3
        // can be given. A fraction such as 1.5 fails TryGetInt64 and falls to the error at the
        // end.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            return Enum.ToObject(type, n);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Enum.TryParse also takes digits and "A, B" for flags; demand names so typos don't pass as numbers.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' &&
                Enum.TryParse(type, s, ignoreCase: true, out object? v))
            {
                return v!;
            }
        }
        throw Expected(path, TypeNames.Expected(type), e);
    }

    private object? ReadReference(JsonElement e, Type type, string path)
    {
        string expected = TypeNames.Expected(type);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, expected, e);
        }
        string? nodePath = null, componentPath = null, assetPath = null, typeName = null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = JsonPaths.Child(path, p.Name);
            string? text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            switch (p.Name)
            {
                case "$node":
                    // A null inside the reference is an error. An unset reference is written as
                    // null in place of the whole object, which Read handles before it gets here.
                    nodePath = text ?? throw Expected(at, "a node path string", p.Value);
                    break;
                case "$component":
                    componentPath = text ?? throw Expected(at, "a node path string", p.Value);
                    break;
                case "$asset":
                    assetPath = text ?? throw Expected(at, "a resources path string", p.Value);
                    break;
                case "type":
                    typeName = text ?? throw Expected(at, "a component type name", p.Value);
                    break;
                default:
                    throw Error(at, $"unknown key '{p.Name}' in a reference; expected {expected}");
            }
        }
        // An empty object counts 0 and "$node" with "$asset" counts 2, so both fail. "$node" with
        // "type" counts 1 but is caught by the second condition.
        int forms = (nodePath is null ? 0 : 1) + (componentPath is null ? 0 : 1) + (assetPath is null ? 0 : 1);
        if (forms != 1 || (typeName is not null && componentPath is null))
        {
            throw Error(path, $"expected {expected}: exactly one of \"$node\", \"$component\", \"$asset\"" +
                (typeName is not null ? " (\"type\" goes with \"$component\")" : string.Empty));
        }
        if (assetPath is not null)
        {
            if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
            {
                throw Error(path, $"expected {expected}; a {type.Name} lives in the template, not in the resources");
            }
            if (LoadAsset is null)
            {
                throw Error(path, "asset references are not allowed here");
            }
            // The delegate's result is passed on as it is, so it has to fit the requested type or
            // be null.
            return LoadAsset(assetPath, type, path);
        }
        if (FindNode is null)
        {
            throw Error(path, "node and component references are only allowed inside templates and scenes");
        }
        // Exactly one of the two is set here, since one form was given and it was not an asset.
        string target = (nodePath ?? componentPath)!;
        Node node = FindNode(target) ?? throw Error(path, $"no node at '{target}' in this template");
        // A component member may also use "$node": this test then fails, and the component is
        // looked up on that node below.
        if (nodePath is not null && type.IsAssignableFrom(typeof(Node)))
        {
            return node;
        }
        Type componentType = type;
        if (typeName is not null)
        {
            componentType = ComponentTypes.Resolve(typeName, typeof(Component), out string? problem)
                ?? throw Error(JsonPaths.Child(path, "type"), problem!);
            // "type" may narrow the member's type but not leave it: a member declared with a base
            // component type can name a subclass.
            if (!type.IsAssignableFrom(componentType))
            {
                throw Error(JsonPaths.Child(path, "type"), $"{componentType.FullName} does not fit a member of type {type.Name}");
            }
        }
        // Reached with a non-component type when, for example, a Node member is given "$component"
        // without "type". GetComponent needs a real component type.
        if (!typeof(Component).IsAssignableFrom(componentType))
        {
            throw Error(path, $"expected {expected}; a {type.Name} is not a component");
        }
        return node.GetComponent(componentType)
            ?? throw Error(path, $"node '{target}' has no {componentType.Name} component");
    }

    /// <summary>
    /// Called before GetString, GetArrayLength and the enumerators, which throw their own exception
    /// without file or path when the kind is wrong.
    /// </summary>
    private void RequireKind(JsonElement e, JsonValueKind kind, string expected, string path)
    {
        if (e.ValueKind != kind)
        {
            throw Expected(path, expected, e);
        }
    }
}
