/*
 * Turns JSON into nodes in two passes. ReadNode walks the tree depth first, creating nodes and
 * components and queueing each "fields" object in pendingFields; ApplyFields then reads the queue,
 * when FindNode can resolve a path to any node in the document. ReadTemplate and ReadScene both
 * run this inside Guarded, which destroys the roots built so far if anything throws. The root list
 * and the scene flag are kept after a successful read, so each document needs its own reader.
 */
using System.Text.Json;
using Crema.Serialization;

namespace Crema;

/// <summary>
/// Builds node trees from template or scene JSON into the world's prototype scene, where nothing
/// wakes. Nodes and components are created first, saved members are read second, so references
/// to any node of the tree resolve while the members are read.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Nesting beyond MaxDepth is reported as a syntax error. Each level of children uses two
    /// levels, the array and the node object, so a template can hold a bare chain of 128 nodes.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// CheckKeys rejects whatever these lists lack, so a new key must be added here as well as read
    /// below. The error message prints them in this order.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "active", "layer", "tag", "transform", "components", "children"];
    private static readonly string[] TransformKeys = ["type", "position", "rotation", "scale", "fields"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] SceneKeys = ["name", "nodes"];

    private readonly World world;
    private readonly JsonValueReader values;
    /// <summary>
    /// The JsonElements belong to the open JsonDocument, so the queue must be applied before that
    /// document is disposed.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string Path)> pendingFields = new();
    /// <summary>
    /// Parentless nodes in document order, used both to resolve paths and to clean up after a
    /// failure.
    /// </summary>
    private readonly List<Node> roots = new();
    private bool sceneMode;

    public TemplateReader(World world, string file, Func<string, Type, string, object?>? loadAsset)
    {
        this.world = world;
        File = file;
        values = new JsonValueReader(file) { FindNode = FindNode, LoadAsset = loadAsset };
    }

    public string File { get; }

    /// <summary>Parses JSON, turning syntax errors into <see cref="TemplateFormatException"/>s.</summary>
    public static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw SyntaxError(e, file);
        }
    }

    public static TemplateFormatException SyntaxError(JsonException e, string file)
    {
        string where = e.LineNumber is long line
            ? $"line {line + 1}, byte {e.BytePositionInLine + 1}"
            : "unknown position";
        string message = e.Message;
        // System.Text.Json appends its own position, as in "... LineNumber: 0 |
        // BytePositionInLine: 4."; that tail is cut because the position is already given in
        // one-based form. A message without the marker is kept whole.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut].TrimEnd(' ', '|');
        }
        return new TemplateFormatException(file, e.Path ?? JsonPaths.Root, $"invalid JSON at {where}: {message}", e);
    }

    /// <summary>Builds one template; the root's name defaults to <paramref name="defaultName"/>.</summary>
    public Node ReadTemplate(string json, string defaultName)
    {
        using JsonDocument doc = Parse(json, File);
        // The fields are applied inside the callback, while the document is still open and a bad
        // field can still trigger the cleanup.
        return Guarded(() =>
        {
            Node root = ReadNode(doc.RootElement, JsonPaths.Root, null, defaultName);
            ApplyFields();
            return root;
        });
    }

    /// <summary>Builds every root of a scene file; returns the scene's name and its roots.</summary>
    public (string Name, List<Node> Roots) ReadScene(string json, string defaultName)
    {
        // Must be set before any value is read, as it decides how FindNode treats the first step
        // of a path.
        sceneMode = true;
        using JsonDocument doc = Parse(json, File);
        JsonElement e = doc.RootElement;
        RequireObject(e, JsonPaths.Root, "a scene object {\"name\": ..., \"nodes\": [...]}");
        CheckKeys(e, JsonPaths.Root, SceneKeys);
        string name = ReadString(e, "name", JsonPaths.Root) ?? defaultName;
        return Guarded(() =>
        {
            // A scene without "nodes" is valid and yields an empty list.
            if (e.TryGetProperty("nodes", out JsonElement nodes))
            {
                string at = JsonPaths.Child(JsonPaths.Root, "nodes");
                if (nodes.ValueKind != JsonValueKind.Array)
                {
                    throw values.Expected(at, "an array of nodes", nodes);
                }
                int i = 0;
                foreach (JsonElement n in nodes.EnumerateArray())
                {
                    // The result is not needed: with a null parent, ReadNode adds the node to the
                    // roots itself.
                    ReadNode(n, JsonPaths.Index(at, i++), null, "Node");
                }
            }
            ApplyFields();
            return (name, roots.ToList());
        });
    }

    /// <summary>
    /// Runs a build step and undoes it on any exception. Destroying the roots is enough because
    /// every other node hangs below one of them, and the bare throw keeps the original stack trace.
    /// </summary>
    private T Guarded<T>(Func<T> build)
    {
        try
        {
            return build();
        }
        catch
        {
            foreach (Node r in roots)
            {
                world.Destruction.DestroyNow(r);
            }
            roots.Clear();
            throw;
        }
    }

    /// <summary>
    /// Creates one node and, through recursion, its children. The transform is read before the
    /// children because its "type" may change the transform they attach to.
    /// </summary>
    private Node ReadNode(JsonElement e, string path, Transform? parent, string defaultName)
    {
        RequireObject(e, path, "a node object");
        CheckKeys(e, path, NodeKeys);
        string name = ReadString(e, "name", path) ?? defaultName;
        if (name.Contains('/'))
        {
            throw values.Error(JsonPaths.Child(path, "name"), $"node names cannot contain '/' (it separates the steps of node paths), got \"{name}\"");
        }
        // A missing "active" means true.
        bool active = !e.TryGetProperty("active", out JsonElement a) || (bool)values.Read(a, typeof(bool), JsonPaths.Child(path, "active"))!;
        var node = new Node(name, world, parent, active, parent is null ? world.Scenes.PrototypeScene : null);
        if (parent is null)
        {
            // Registered straight after creation, so an error further on in this node still gets
            // it destroyed.
            roots.Add(node);
        }
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            string at = JsonPaths.Child(path, "layer");
            int value = (int)values.Read(layer, typeof(int), at)!;
            // Both ends are allowed: 31 is accepted, while 32 and -1 throw.
            node.Layer = value is >= 0 and <= 31 ? value : throw values.Error(at, $"layers run from 0 to 31, got {value}");
        }
        // Without a "tag" the node keeps the one it was constructed with.
        node.Tag = ReadString(e, "tag", path) ?? node.Tag;
        if (e.TryGetProperty("transform", out JsonElement t))
        {
            ReadTransform(node, t, JsonPaths.Child(path, "transform"));
        }
        if (e.TryGetProperty("components", out JsonElement components))
        {
            string at = JsonPaths.Child(path, "components");
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw values.Expected(at, "an array of components", components);
            }
            int i = 0;
            foreach (JsonElement c in components.EnumerateArray())
            {
                ReadComponent(node, c, JsonPaths.Index(at, i++));
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            string at = JsonPaths.Child(path, "children");
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw values.Expected(at, "an array of nodes", children);
            }
            int i = 0;
            foreach (JsonElement c in children.EnumerateArray())
            {
                ReadNode(c, JsonPaths.Index(at, i++), node.Transform, "Node");
            }
        }
        return node;
    }

    private void ReadTransform(Node node, JsonElement e, string path)
    {
        RequireObject(e, path, "a transform object");
        CheckKeys(e, path, TransformKeys);
        string? typeName = ReadString(e, "type", path);
        if (typeName is not null)
        {
            Type type = ComponentTypes.Resolve(typeName, typeof(Transform), out string? problem)
                ?? throw values.Error(JsonPaths.Child(path, "type"), problem!);
            Create(node, type, JsonPaths.Child(path, "type"));
        }
        // Fetched after Create, so the pose and the queued fields go to the transform the node now
        // has.
        Transform transform = node.Transform;
        if (e.TryGetProperty("position", out JsonElement p))
        {
            transform.LocalPosition = values.ReadVector3(p, JsonPaths.Child(path, "position"));
        }
        if (e.TryGetProperty("rotation", out JsonElement r))
        {
            transform.LocalRotation = values.ReadRotation(r, JsonPaths.Child(path, "rotation"));
        }
        if (e.TryGetProperty("scale", out JsonElement s))
        {
            transform.LocalScale = values.ReadVector3(s, JsonPaths.Child(path, "scale"));
        }
        if (e.TryGetProperty("fields", out JsonElement f))
        {
            pendingFields.Add((transform, f, JsonPaths.Child(path, "fields")));
        }
    }

    private void ReadComponent(Node node, JsonElement e, string path)
    {
        RequireObject(e, path, "a component object {\"type\": ..., \"fields\": {...}}");
        CheckKeys(e, path, ComponentKeys);
        string typePath = JsonPaths.Child(path, "type");
        // Reported at the component's own path, since there is no "type" value to point at.
        string typeName = ReadString(e, "type", path) ?? throw values.Error(path, "a component needs a \"type\"");
        Type type = ComponentTypes.Resolve(typeName, typeof(Component), out string? problem)
            ?? throw values.Error(typePath, problem!);
        // Checked before Create, so an entry in "components" cannot touch the node's transform.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw values.Error(typePath, $"{type.Name} is a transform type; name it in the node's \"transform\": {{\"type\": ...}}");
        }
        Component component = Create(node, type, typePath);
        if (e.TryGetProperty("enabled", out JsonElement enabled))
        {
            string at = JsonPaths.Child(path, "enabled");
            bool value = (bool)values.Read(enabled, typeof(bool), at)!;
            // On a component that is not a Behaviour, "enabled": true is accepted and changes
            // nothing, while false throws because it could not be honoured.
            if (component is Behaviour b)
            {
                b.Enabled = value;
            }
            else if (!value)
            {
                throw values.Error(at, $"{type.Name} is not a behaviour and cannot be disabled");
            }
        }
        if (e.TryGetProperty("fields", out JsonElement f))
        {
            pendingFields.Add((component, f, JsonPaths.Child(path, "fields")));
        }
    }

    /// <summary>
    /// Adds a component and turns the listed creation failures into a format error at the JSON
    /// path; other exceptions pass through unchanged.
    /// </summary>
    private Component Create(Node node, Type type, string path)
    {
        try
        {
            return node.AddComponent(type);
        }
        catch (Exception ex) when (ex is MissingMethodException or ArgumentException or System.Reflection.TargetInvocationException)
        {
            // An exception thrown by a constructor arrives wrapped, so the message uses the inner
            // one, while the whole exception is kept as the inner exception.
            Exception cause = ex.InnerException ?? ex;
            throw new TemplateFormatException(File, path, $"cannot create {type.FullName}: {cause.Message}", ex);
        }
    }

    /// <summary>
    /// Reads the queue in creation order: a node's transform, then its components, then its
    /// children. A target may therefore refer to one whose own fields are not read yet.
    /// </summary>
    private void ApplyFields()
    {
        foreach ((object target, JsonElement fields, string path) in pendingFields)
        {
            values.ReadMembers(fields, target, path);
        }
        pendingFields.Clear();
    }

    private Node? FindNode(string path)
    {
        if (sceneMode)
        {
            // "Canvas/Panel/Button" gives the root name "Canvas" and leaves "Panel/Button" to
            // search below it; "Canvas" alone returns the root.
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            // When roots share a name, the first in the document wins.
            Node? root = roots.FirstOrDefault(r => !r.IsDestroyed && r.Name == first);
            if (root is null || slash < 0)
            {
                return root;
            }
            return root.Transform.Find(path[(slash + 1)..])?.Node;
        }
        if (roots.Count == 0)
        {
            return null;
        }
        // Template paths start below the root and leave out its name: "Body/Arm" looks for Body
        // among the root's children, and an empty path is the root itself.
        return path.Length == 0 ? roots[0] : roots[0].Transform.Find(path)?.Node;
    }

    /// <summary>
    /// Returns null for an absent key, which lets each caller choose between a default and an
    /// error.
    /// </summary>
    private string? ReadString(JsonElement e, string key, string path) =>
        e.TryGetProperty(key, out JsonElement v) ? (string?)values.Read(v, typeof(string), JsonPaths.Child(path, key)) : null;

    /// <summary>
    /// Must come before the key lookups, because TryGetProperty throws InvalidOperationException on
    /// an element that is not an object.
    /// </summary>
    private void RequireObject(JsonElement e, string path, string expected)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw values.Expected(path, expected, e);
        }
    }

    /// <summary>
    /// Names must match exactly, so "Name" is unknown where "name" is allowed. Duplicates are
    /// refused because JsonDocument accepts them and a lookup would quietly return the last one.
    /// </summary>
    private void CheckKeys(JsonElement e, string path, string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw values.Error(JsonPaths.Child(path, p.Name), $"unknown key '{p.Name}'; expected one of: {string.Join(", ", allowed)}");
            }
            if (!seen.Add(p.Name))
            {
                throw values.Error(JsonPaths.Child(path, p.Name), "key given twice");
            }
        }
    }
}
