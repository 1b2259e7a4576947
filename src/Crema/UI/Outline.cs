using System.Numerics;

namespace Crema.UI;

/// <summary>Outlines a graphic (usually text) with four offset copies in the effect colour.</summary>
public sealed class Outline : Shadow
{
    /// <inheritdoc />
    public override void ModifyMesh(UIMesh mesh)
    {
        Vector2 d = EffectDistance;
        AddCopies(mesh, new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y));
    }
}
