using Core;
using Crema;
using Engine.Runtime;
using Crema.Rendering;
using Crema.Video;
using VoCafe.Script.Binding;

namespace Vo;

// Materials of the node's mesh renderer. Colours come as 0…255 channels; the renderer's own
// copies of its materials are changed, so other nodes sharing a material keep theirs.
public static partial class ObjectExtends
{
    /// <summary>Sets the main colour of the first material of the node's mesh renderer (alpha 1).</summary>
    public static void UpdateMaterialsMainColor(object? target, float r, float g, float b)
    {
        if (FirstMaterial(target) is { } m)
        {
            m.Color = Rgb(r, g, b);
        }
    }

    /// <summary>Sets the colour property <paramref name="property"/> of the first material.</summary>
    public static void UpdateMaterialsColor(object? target, string property, float r, float g, float b)
    {
        if (FirstMaterial(target) is { } m)
        {
            m.SetColor(property, Rgb(r, g, b));
        }
    }

    /// <summary>Sets the colour property on every material of every mesh renderer at and below the
    /// node, inactive ones included.</summary>
    public static void UpdateAllMaterialsColor(object? target, string property, float r, float g, float b)
    {
        if (TransformOf(target)?.Node is not { } n)
        {
            return;
        }
        Color c = Rgb(r, g, b);
        foreach (MeshRenderer renderer in n.GetComponentsInChildren<MeshRenderer>(true))
        {
            foreach (Material? m in renderer.Materials)
            {
                m?.SetColor(property, c);
            }
        }
    }

    /// <summary>Loads the texture <paramref name="path"/> and makes it the first material's main
    /// texture; <paramref name="callback"/> receives it. The load's handle stays with the node,
    /// releasing the texture loaded for it before; a node gone by then releases it at once.</summary>
    public static void UpdateMaterialsMainTexture(object? target, string path, Action<Texture>? callback = null) =>
        LoadTexture(target, path, null, callback);

    /// <summary>As <see cref="UpdateMaterialsMainTexture"/> for the texture property <paramref name="property"/>.</summary>
    public static void UpdateMaterialsTexture(object? target, string path, string property) =>
        LoadTexture(target, path, property, null);

    private static void LoadTexture(object? target, string path, string? property, Action<Texture>? callback)
    {
        if (TransformOf(target)?.Node is not { } node)
        {
            LuaCallback.Release(callback);
            return;
        }
        PkAsseter.LoadAssetAsync<Texture2D>(path, (asset, handle) =>
        {
            try
            {
                if (node.IsDestroyed)
                {
                    handle?.Release();
                    return;
                }
                if (asset is Texture texture && node.GetComponent<MeshRenderer>() is { } renderer && renderer.Material is { } m)
                {
                    if (property is null)
                    {
                        m.MainTexture = texture;
                    }
                    else
                    {
                        m.SetTexture(property, texture);
                    }
                    callback?.Invoke(texture);
                }
                else if (asset is null)
                {
                    Log.Error("UpdateMaterialsTexture : 纹理加载失败 : " + path);
                }
                PkAsseter.UpdateUniqueHandle(node, typeof(MeshRenderer), handle);
            }
            finally
            {
                // The callback is used once; its script function is not kept.
                LuaCallback.Release(callback);
            }
        });
    }

    /// <summary>Loads the video "Video/" + <paramref name="name"/> for the node's video player and
    /// plays it; the load's handle stays with the node, releasing the video loaded for it before.
    /// A node without a video player loads nothing; one gone by the end releases the load.</summary>
    public static void SetVideoInfo(object? target, string name)
    {
        if (TransformOf(target) is not { } transform || transform.Node.GetComponent<VideoPlayer>() is null)
        {
            return;
        }
        PkAsseter.LoadAssetAsync<VideoClip>("Video/" + name, (asset, handle) =>
        {
            if (transform.IsDestroyed || asset is not VideoClip clip || transform.Node.GetComponent<VideoPlayer>() is not { } player)
            {
                handle?.Release();
                return;
            }
            PkAsseter.UpdateUniqueHandle(transform.Node, typeof(VideoPlayer), handle);
            player.Clip = clip;
            player.Play();
        });
    }

    private static Material? FirstMaterial(object? target) =>
        TransformOf(target)?.Node.GetComponent<MeshRenderer>() is { } renderer && renderer.Materials.Length > 0 ? renderer.Materials[0] : null;

    private static Color Rgb(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
