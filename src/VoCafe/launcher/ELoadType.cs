namespace Vo;

/// <summary>Where the game's assets come from; chooses the asset loader at start-up.</summary>
public enum ELoadType
{
    /// <summary>The built-in resources store; scripts read from the content folder.</summary>
    EditorResource = 0,
    /// <summary>Asset packages simulated from the content folder.</summary>
    EditorBundle = 1,
    /// <summary>Asset packages shipped next to the executable.</summary>
    OfflineBundle = 2,
    /// <summary>Asset packages brought up to date from the content server.</summary>
    HostBundle = 3,
    /// <summary>Asset packages fetched on demand, as in the web mini-game host.</summary>
    WeChatBundle = 4,
}
