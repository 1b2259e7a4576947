using Crema.Platform;

namespace Vo.SDK.Desktop;

/// <summary>The engine player's Java instance on the desktop: there is nothing behind it.</summary>
internal sealed class DesktopPlayerObject : JavaObject
{
    protected override object? Invoke(string methodName, object?[] args) =>
        throw new MissingMethodException($"The desktop player object has no method '{methodName}'");
}
