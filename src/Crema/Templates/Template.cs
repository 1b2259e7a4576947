using Crema.Resources;

namespace Crema;

/// <summary>
/// A node tree with components, loaded from a <c>*.template.json</c> file. The tree is built once
/// into the world's hidden prototype scene, where it never wakes; <see cref="CremaObject.Instantiate(Template)"/>
/// clones it into play. Unloading the template destroys the prototype.
/// </summary>
public sealed class Template : CremaObject
{
    internal Template(Node prototype, string name)
    {
        Prototype = prototype;
        Name = name;
    }

    /// <summary>The never-running tree instances are cloned from. Changing it changes later instances.</summary>
    public Node Prototype { get; }

    /// <summary>Reads a template from JSON text into the current world. <paramref name="sourceName"/>
    /// names it in error messages; asset references go to <paramref name="assets"/> (the world's
    /// resources store when null, see <see cref="BuiltinResources.For"/>).</summary>
    /// <exception cref="TemplateFormatException">The JSON is malformed or names unknown types or members.</exception>
    public static Template FromJson(string json, string sourceName = "template", ResourceStore? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        World world = World.Current;
        assets ??= BuiltinResources.For(world);
        var reader = new TemplateReader(world, sourceName, assets.ReferenceLoader(sourceName));
        Node root = reader.ReadTemplate(json, sourceName);
        return new Template(root, root.Name);
    }

    internal override void DestroyCore()
    {
        if (!Prototype.IsDestroyed)
        {
            Prototype.World.Destruction.DestroyNow(Prototype);
        }
        base.DestroyCore();
    }
}
