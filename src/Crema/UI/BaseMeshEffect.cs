namespace Crema.UI;

/// <summary>A component that edits the geometry of the graphic on its node after the graphic
/// built it (outlines, shadows). Changing an effect rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : Behaviour
{
    /// <summary>The graphic on this node, if any.</summary>
    protected Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Edits the graphic's quads (local units).</summary>
    public abstract void ModifyMesh(UIMesh mesh);

    /// <inheritdoc />
    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    /// <inheritdoc />
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();

    /// <summary>Rebuilds the graphic after a change of this effect's settings.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();
}
