namespace Crema.Animations;

/// <summary>What a playing animation state does when its time passes either end of its clip.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own mode (for a clip: <see cref="Once"/>).</summary>
    Default = 0,
    /// <summary>Stop at the end; the state's time goes back to 0.</summary>
    Once = 1,
    /// <summary>Start again from the other end.</summary>
    Loop = 2,
    /// <summary>Turn round at each end.</summary>
    PingPong = 4,
    /// <summary>Hold the end frame and keep playing.</summary>
    ClampForever = 8,
}
