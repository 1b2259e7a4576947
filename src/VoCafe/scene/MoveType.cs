namespace Vo;

/// <summary>How a role's current move is carried out.</summary>
public enum MoveType
{
    /// <summary>Walking with the navigation agent.</summary>
    navMesh = 0,

    /// <summary>The target is stored only; something else moves the role.</summary>
    transition = 1,
}
