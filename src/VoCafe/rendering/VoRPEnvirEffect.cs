using Crema.Rendering;

namespace VoRendering;

/// <summary>One way an environment profile is applied.</summary>
public abstract class VoRPEnvirEffect
{
    /// <summary>The profile applied.</summary>
#pragma warning disable CA1051, IDE1006 // the effects share the profile field by name
    protected internal VoRPEnvirProfile? _profile;
#pragma warning restore CA1051, IDE1006

    /// <summary>The profile applied (read by the environment and tests).</summary>
    public VoRPEnvirProfile? Profile
    {
        get => _profile;
        internal set => _profile = value;
    }

    /// <summary>Applies the profile under <paramref name="pipelineAsset"/> (may be none) through <paramref name="manager"/> (may be none).</summary>
    public abstract void OnUpdate(RenderPipelineAsset? pipelineAsset, VoRPManager? manager);

    /// <summary>Frees what the effect made.</summary>
    public abstract void OnRelease();
}
