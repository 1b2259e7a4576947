/*
 * Pushes one environment profile into the places that rendering reads: the main light, the
 * pipeline asset and shader globals, the global volume and the render server. OnUpdate writes them
 * all again on each call and skips a target that is absent, so the other parts still apply. The
 * volume gets this effect's own profile object, which OnRelease must destroy.
 */
using Crema;
using Crema.Rendering;

namespace VoRendering;

/// <summary>Applies the sun and shadows, the post-processing volume (with the effects the active
/// preset allows) and the sky and ambient light of a profile.</summary>
public sealed class LitGIEffect : VoRPEnvirEffect
{
    private VolumeProfile? _volumeProfile;

    /// <summary>The volume's own profile, made on the first application.</summary>
    public VolumeProfile? VolumeProfile => _volumeProfile;

    /// <inheritdoc />
    public override void OnUpdate(RenderPipelineAsset? pipelineAsset, VoRPManager? manager)
    {
        if (_profile is not { } profile)
        {
            return;
        }
        if (pipelineAsset is not null)
        {
            // A light that was destroyed is skipped, while the shadow settings below still apply.
            if (manager is not null && manager.MainLight is { IsDestroyed: false } light)
            {
                light.Color = profile.MainLight.LightColor;
                light.Intensity = profile.MainLight.LightIntensity;
                light.Transform.Rotation = Rotations.FromEuler(profile.MainLight.LightRotation);
            }
            pipelineAsset.ShadowDistance = profile.Shadow.ShadowDistance;
            Shader.SetGlobalColor(VoRPShaderIDs.ShadowColor, profile.Shadow.ShadowColor);
            Shader.SetGlobalFloat(VoRPShaderIDs.ShadowBlurRadius, profile.Shadow.ShadowBlurRadius);
        }
        if (manager is not null)
        {
            IReadOnlyDictionary<Type, bool>? table = manager.QualityData?.VolumeDic;
            // The copy is refreshed before the preset's switches are applied, so they act on the
            // components of the current profile.
            VoRPUtil.CopyVolumeProfile(profile.Volume.Profile, ref _volumeProfile);
            if (table is not null && _volumeProfile is not null)
            {
                foreach (VolumeComponent c in _volumeProfile.Components)
                {
                    // An effect type missing from the preset's table keeps the active flag it
                    // already has; only listed types are switched.
                    if (c is not null && table.TryGetValue(c.GetType(), out bool on))
                    {
                        c.Active = on;
                    }
                }
            }
            if (manager.VolumeGlobal is { IsDestroyed: false } volume)
            {
                volume.SharedProfile = _volumeProfile;
            }
        }
        ApplyLighting(profile.EnvironmentLighting);
    }

    /// <inheritdoc />
    public override void OnRelease()
    {
        if (_volumeProfile is not null)
        {
            // The components belong to the source profile: only the copy goes.
            _volumeProfile.Components.Clear();
            CremaObject.DestroyImmediate(_volumeProfile);
            // With the field cleared, a second release does nothing and a later OnUpdate starts
            // from a null copy.
            _volumeProfile = null;
        }
    }

    private static void ApplyLighting(VoRPEnvirProfile.EnvironmentLightingData data)
    {
        // Without a render server the lighting is skipped quietly, unlike EnvironmentData, which
        // throws.
        if (RenderServer.Current is not { } server)
        {
            return;
        }
        server.Skybox = data.Skybox;
        // The rotation is stored on the sky-box material itself, so anything else using that
        // material sees it too.
        data.Skybox?.SetFloat(VoRPShaderIDs.SkyboxRotation, data.SkyboxRotation);
        server.AmbientMode = data.AmbientMode;
        server.AmbientIntensity = data.AmbientIntensity;
        server.AmbientSkyColor = data.AmbientSkyColor;
        server.AmbientEquatorColor = data.AmbientEquatorColor;
        server.AmbientGroundColor = data.AmbientGroundColor;
        server.DefaultReflectionMode = data.ReflectionMode;
        server.CustomReflection = data.CustomReflection;
        server.DefaultReflectionResolution = data.ReflectionResolution;
        server.ReflectionIntensity = data.ReflectionIntensity;
        server.ReflectionBounces = data.ReflectionBounces;
    }
}
