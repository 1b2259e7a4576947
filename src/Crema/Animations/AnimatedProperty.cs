namespace Crema.Animations;

/// <summary>The node properties a clip curve can drive.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x ("localPosition.x").</summary>
    LocalPositionX,
    /// <summary>Local position y.</summary>
    LocalPositionY,
    /// <summary>Local position z.</summary>
    LocalPositionZ,
    /// <summary>Local Euler angle about x ("localEulerAngles.x"), degrees.</summary>
    LocalEulerX,
    /// <summary>Local Euler angle about y.</summary>
    LocalEulerY,
    /// <summary>Local Euler angle about z.</summary>
    LocalEulerZ,
    /// <summary>Local scale x ("localScale.x").</summary>
    LocalScaleX,
    /// <summary>Local scale y.</summary>
    LocalScaleY,
    /// <summary>Local scale z.</summary>
    LocalScaleZ,
    /// <summary>Anchored position x of a UI rectangle ("anchoredPosition.x").</summary>
    AnchoredPositionX,
    /// <summary>Anchored position y.</summary>
    AnchoredPositionY,
    /// <summary>Size delta x of a UI rectangle ("sizeDelta.x").</summary>
    SizeDeltaX,
    /// <summary>Size delta y.</summary>
    SizeDeltaY,
    /// <summary>Alpha of the node's canvas group ("alpha").</summary>
    Alpha,
    /// <summary>Red of the node's graphic ("color.r").</summary>
    ColorR,
    /// <summary>Green of the node's graphic.</summary>
    ColorG,
    /// <summary>Blue of the node's graphic.</summary>
    ColorB,
    /// <summary>Alpha of the node's graphic ("color.a").</summary>
    ColorA,
    /// <summary>The node's own active flag, on above 0.5 ("active").</summary>
    Active,
}
