namespace Crema.Text;

/// <summary>One laid-out line: the characters it holds and its size in local units.</summary>
public readonly record struct TextLineInfo(int StartIndex, int Length, float Width, float Top, float Height);
