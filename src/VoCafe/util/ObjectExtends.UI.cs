using System.Numerics;
using Crema;
using Crema.UI;

namespace Vo;

// UI rectangles as numbers. A target whose transform is not a UI rectangle counts as missing.
public static partial class ObjectExtends
{
    /// <summary>The anchored position; zeros when missing.</summary>
    public static void GetRectTransformAnchoredPosition(object? target, out float x, out float y) =>
        Split(RectOf(target)?.AnchoredPosition ?? Vector2.Zero, out x, out y);

    /// <summary>Sets the anchored position.</summary>
    public static void SetAnchorPosition(object? target, float x, float y)
    {
        if (RectOf(target) is { } rt)
        {
            rt.AnchoredPosition = new Vector2(x, y);
        }
    }

    /// <summary>Sets the anchored position; <paramref name="z"/> is ignored.</summary>
    public static void SetAnchorPosition(object? target, float x, float y, float z) => SetAnchorPosition(target, x, y);

    /// <summary>Sets x of the anchored position.</summary>
    public static void SetAnchorPositionX(object? target, float x) => SetRectAxis(target, size: false, 0, x);

    /// <summary>Sets y of the anchored position.</summary>
    public static void SetAnchorPositionY(object? target, float y) => SetRectAxis(target, size: false, 1, y);

    /// <summary>Sets the world rotation of a UI rectangle from Euler angles (degrees).</summary>
    public static void SetAnchorRotation(object? target, float x, float y, float z)
    {
        if (RectOf(target) is { } rt)
        {
            rt.EulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>The size delta; zeros when missing.</summary>
    public static void GetRectTransformSizeDelta(object? target, out float x, out float y) =>
        Split(RectOf(target)?.SizeDelta ?? Vector2.Zero, out x, out y);

    /// <summary>Sets the size delta.</summary>
    public static void SetRectTransformSize(object? target, float x, float y)
    {
        if (RectOf(target) is { } rt)
        {
            rt.SizeDelta = new Vector2(x, y);
        }
    }

    /// <summary>Sets x of the size delta.</summary>
    public static void SetRectTransformSizeX(object? target, float x) => SetRectAxis(target, size: true, 0, x);

    /// <summary>Sets y of the size delta.</summary>
    public static void SetRectTransformSizeY(object? target, float y) => SetRectAxis(target, size: true, 1, y);

    /// <summary>Width and height of the rectangle; zeros when missing.</summary>
    public static void GetRectTransformWidthHeight(object? target, out float width, out float height)
    {
        Rect r = RectOf(target)?.Rect ?? default;
        width = r.Width;
        height = r.Height;
    }

    /// <summary>Sets the width, then the height, keeping the anchors.</summary>
    public static void SetRectTransformWidthHeight(object? target, float width, float height)
    {
        if (RectOf(target) is { } rt)
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }
    }

    /// <summary>Whether the local point (<paramref name="x"/>, <paramref name="y"/>) lies in the
    /// rectangle; false when missing.</summary>
    public static void IsRectTransformContains(object? target, float x, float y, out bool contains) =>
        contains = RectOf(target) is { } rt && rt.Rect.Contains(new Vector2(x, y));

    /// <summary>Rebuilds the meshes of the graphics at and below the target now. The engine lays
    /// rectangles out by anchors each frame, so there is no layout pass to force.</summary>
    public static void ForceRebuildLayoutImmediate(object? target)
    {
        if (TransformOf(target)?.Node is { } n)
        {
            foreach (Graphic g in n.GetComponentsInChildren<Graphic>(true))
            {
                g.SetAllDirty();
            }
        }
    }

    /// <summary>The outline colour of the text's node, from 0…255 channels, fully opaque.</summary>
    public static void SetTextOutlineColor(object? text, float r, float g, float b)
    {
        if (TransformOf(text)?.Node.GetComponent<Outline>() is { } outline)
        {
            outline.EffectColor = new Color(r / 255f, g / 255f, b / 255f, 255f);
        }
    }

    /// <summary>Appends an option with <paramref name="text"/> to the node's drop-down.</summary>
    public static void AddDropdownText(object? target, string text)
    {
        if (TransformOf(target)?.Node.GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.AddOption(text);
        }
    }

    /// <summary>Sets the text of the node's 3D text mesh; a missing target or one without a text
    /// mesh is an error of the calling script.</summary>
    public static void SetTextMash(object? target, string text)
    {
        TextMesh mesh = Required(target, nameof(SetTextMash)).Node.GetComponent<TextMesh>()
            ?? throw new InvalidOperationException(nameof(SetTextMash) + ": the node has no text mesh");
        mesh.Text = text;
    }

    // Reads the anchored position or size delta once and replaces one component.
    private static void SetRectAxis(object? target, bool size, int axis, float value)
    {
        if (RectOf(target) is not { } rt)
        {
            return;
        }
        Vector2 v = size ? rt.SizeDelta : rt.AnchoredPosition;
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
        if (size)
        {
            rt.SizeDelta = v;
        }
        else
        {
            rt.AnchoredPosition = v;
        }
    }

    private static void Split(Vector2 v, out float x, out float y)
    {
        x = v.X;
        y = v.Y;
    }
}
