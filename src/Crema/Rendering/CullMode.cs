namespace Crema.Rendering;

/// <summary>Which triangle faces a pass leaves out.</summary>
public enum CullMode
{
    /// <summary>Back faces are not drawn.</summary>
    Back,

    /// <summary>Front faces are not drawn (insides of a sky box).</summary>
    Front,

    /// <summary>Both faces are drawn.</summary>
    Off,
}
