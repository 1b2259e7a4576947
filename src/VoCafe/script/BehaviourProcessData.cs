namespace Vo;

/// <summary>An empty data asset type kept for authored data that names it; it carries nothing.</summary>
public sealed class BehaviourProcessData
{
}
