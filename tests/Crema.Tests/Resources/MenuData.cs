/*
 * Gives the JSON binder a target mixing enum, list, dictionary, vector and colour members.
 */
using System.Numerics;

namespace Crema.Tests.Resources;

public enum MenuKind
{
    Drinks,
    Cakes,
}

public sealed class MenuItem
{
    public string Name { get; set; } = "";
    public float Price { get; set; }
}

/// <summary>A typed data asset bound from JSON.</summary>
public sealed class MenuData
{
    public string Title { get; set; } = "";
    public MenuKind Kind { get; set; }
    public List<MenuItem> Items { get; set; } = new();
    public Dictionary<string, int> Stock { get; set; } = new();
    /// <summary>
    /// Public fields, unlike the properties above, so binding must handle both.
    /// </summary>
    public Vector2 Size;
    public Color Tint;
}
