namespace EngineUtils;

/// <summary>
/// The shared behaviour that static classes start their frame routines on
/// (<c>YieldHelper.instance.StartRoutine(...)</c>). It lives under "Core", so its routines keep
/// running across scene loads.
/// </summary>
public sealed class YieldHelper : MonoSingleton<YieldHelper>
{
    /// <summary>The shared helper, made on first use.</summary>
    public static YieldHelper instance => Instance;
}
