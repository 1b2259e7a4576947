namespace Vo;

/// <summary>The background adaptation of art pictures; the same rule.</summary>
public sealed class ArtBackgroundAdaptation : BackgroundAdaptation
{
}
