namespace Crema.Rendering;

/// <summary>
/// A post-processing volume on a node. Global volumes apply to every camera that renders post
/// processing; the server draws the active components of their profiles (higher
/// <see cref="Priority"/> wins per component type) as full-screen passes after the camera's own
/// post effects.
/// </summary>
public sealed class Volume : Behaviour
{
    /// <summary>Applies everywhere (local volumes are not drawn yet).</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>0 switches the volume off, 1 applies it fully (values between count as full).</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Among volumes with the same component, the higher priority's one is drawn.</summary>
    public float Priority { get; set; }

    /// <summary>The profile drawn; shared with whatever else holds it.</summary>
    public VolumeProfile? SharedProfile { get; set; }

    /// <summary>The profile drawn (the same object as <see cref="SharedProfile"/>).</summary>
    public VolumeProfile? Profile
    {
        get => SharedProfile;
        set => SharedProfile = value;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderScene.For(Node.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderScene.For(Node.World).Remove(this);
}
