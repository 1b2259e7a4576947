using Crema;

namespace Vo;

/// <summary>One entry of a <see cref="UIGoTable"/>: the key, the object the scripts get under it,
/// and the node it was taken from (kept for editing only).</summary>
public sealed class UINodeInfo
{
    /// <summary>The key in the scripts' table.</summary>
    public string? name;

    /// <summary>The object stored under <see cref="name"/>.</summary>
    public CremaObject? obj;

    /// <summary>The node the entry was taken from; not handed to the scripts.</summary>
    public Node? gameObject;

    public UINodeInfo()
    {
    }

    public UINodeInfo(string keyname, CremaObject? obj, Node? gameObject)
    {
        name = keyname;
        this.obj = obj;
        this.gameObject = gameObject;
    }
}
