using Crema.Rendering;

namespace Crema.Resources.Importers;

/// <summary>Reads <c>X.shader.json</c> into a <see cref="Shader"/>; pass sources are GLSL files beside it.</summary>
internal sealed class ShaderImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".shader.json"];

    public Type? MainKind => typeof(Shader);

    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(Shader)) ? typeof(Shader) : null;

    public object Import(AssetImportContext context) =>
        ShaderFile.Parse(context.ReadAllText(), context.Name, context.DisplayName,
            file => context.ReadAllText(SiblingFiles.Resolve(context, file)));
}

/// <summary>Reads <c>X.mat.json</c> into a <see cref="Material"/>, loading its shader and textures through the store.</summary>
internal sealed class MaterialImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".mat.json"];

    public Type? MainKind => typeof(Material);

    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(Material)) ? typeof(Material) : null;

    public object Import(AssetImportContext context) =>
        MaterialFile.Parse(context.ReadAllText(), context.Name, context.DisplayName,
            path => context.Store.Load<Shader>(path),
            path => (Texture?)context.Store.Load<Texture2D>(path));
}

/// <summary>Reads glTF 2.0 models (.gltf with its buffers, .glb) into a <see cref="Mesh"/>, or, asked for one,
/// a <see cref="Animations.SkinnedModel"/> with its skeleton and clips.</summary>
internal sealed class GltfImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".gltf", ".glb"];

    public Type? MainKind => typeof(Mesh);

    public Type? ResolveKind(Type requested) =>
        requested == typeof(Animations.SkinnedModel) ? requested
        : requested.IsAssignableFrom(typeof(Mesh)) ? typeof(Mesh) : null;

    public object Import(AssetImportContext context)
    {
        Func<string, byte[]> sibling = file => context.ReadAllBytes(SiblingFiles.Resolve(context, file));
        return context.Kind == typeof(Animations.SkinnedModel)
            ? Animations.GltfSkinnedModelReader.Read(context.ReadAllBytes(), context.Name, context.DisplayName, sibling)
            : GltfMeshReader.Read(context.ReadAllBytes(), context.Name, context.DisplayName, sibling);
    }
}

/// <summary>Files an asset names beside itself; names that climb out of its folder are refused.</summary>
internal static class SiblingFiles
{
    public static string Resolve(AssetImportContext context, string relative)
    {
        string clean = relative.Replace('\\', '/');
        if (clean.Length == 0 || Path.IsPathRooted(clean) || clean.Split('/').Contains(".."))
        {
            throw new ArgumentException($"'{relative}' is not a file beside the asset");
        }
        return Path.Combine(Path.GetDirectoryName(context.File) ?? "", clean);
    }
}
