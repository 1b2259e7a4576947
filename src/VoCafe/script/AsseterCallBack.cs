namespace Vo;

/// <summary>A script load finished: the call id the script gave, and the asset or instance (or nil).</summary>
public delegate void AsseterCallBack(int callId, object? asset);
