using Crema.UI;

namespace ExtraFoundation.Components;

/// <summary>An invisible area that still catches the pointer: it draws nothing but its rectangle
/// is a ray-cast target.</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh)
    {
    }
}
