namespace Vo;

/// <summary>How <see cref="BezierMove"/> finds the duration of a move.</summary>
public enum BezierMoveCalculateType
{
    /// <summary>Arc length divided by the component's speed.</summary>
    Speed = 0,
    /// <summary>The time given to <see cref="BezierMove.InitData"/>.</summary>
    Time = 1,
}
