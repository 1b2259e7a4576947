using Crema;

namespace VoCafe.IntegrationTests.packages;

/// <summary>A component whose template refers to a texture of the same package.</summary>
public sealed class BadgeView : Behaviour
{
    public Texture2D? icon;
}
