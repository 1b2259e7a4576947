/*
 * Hands the file's bytes to a new AudioClip as they are, with no decoding at this step.
 */
using Crema.Audio;

namespace Crema.Resources.Importers;

/// <summary>Reads WAV and Ogg Vorbis files into <see cref="AudioClip"/>s.</summary>
internal sealed class AudioClipImporter : IAssetImporter
{
    public IReadOnlyList<string> Suffixes { get; } = [".wav", ".ogg"];

    public Type? MainKind => typeof(AudioClip);

    /// <summary>
    /// A request for a base type of AudioClip also resolves to it.
    /// </summary>
    public Type? ResolveKind(Type requested) => requested.IsAssignableFrom(typeof(AudioClip)) ? typeof(AudioClip) : null;

    public object Import(AssetImportContext context) => new AudioClip(context.ReadAllBytes(), context.Name);
}
