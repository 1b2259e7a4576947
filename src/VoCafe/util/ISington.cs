namespace EngineUtils;

/// <summary>A behaviour kept once per type by <see cref="SingtonMng"/>.</summary>
public interface ISington
{
    /// <summary>Runs once, right after the registry made the component.</summary>
    void SingtonInit();
}
