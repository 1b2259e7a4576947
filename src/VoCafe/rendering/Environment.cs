using Crema;

namespace Vo.Graphics;

/// <summary>Applies a saved environment snapshot on request.</summary>
public sealed class Environment : Behaviour
{
    /// <summary>The snapshot applied.</summary>
#pragma warning disable IDE1006 // the name scripts use
    public EnvironmentData? environmentData { get; set; }
#pragma warning restore IDE1006

    /// <summary>Applies <see cref="environmentData"/> when set.</summary>
    public void ApplEnvironment() => environmentData?.ApplyEnvironmentData();
}
