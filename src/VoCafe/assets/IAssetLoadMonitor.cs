namespace Engine.Runtime;

/// <summary>Watches the loads of the older façade; nothing in the framework implements it.</summary>
public interface IAssetLoadMonitor
{
    void OnAssetLoaded(string assetPath, object? asset);
}
