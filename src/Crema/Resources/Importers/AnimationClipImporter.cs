/*
 * Turns a clip file's text into an AnimationClip through AnimationClipReader.
 */
using Crema.Animations;

namespace Crema.Resources.Importers;

/// <summary>Reads <c>X.anim.json</c> into an <see cref="AnimationClip"/> named X.</summary>
internal sealed class AnimationClipImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".anim.json"];

    public Type? MainKind => typeof(AnimationClip);

    /// <summary>
    /// Base types match as well: a request for object resolves to AnimationClip, while an unrelated
    /// type gives null.
    /// </summary>
    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(AnimationClip)) ? typeof(AnimationClip) : null;

    public object Import(AssetImportContext context) =>
        AnimationClipReader.Read(context.ReadAllText(), context.Name, context.DisplayName);
}
