using System.Diagnostics;
using Crema.Diagnostics;

namespace Crema.Platform;

/// <summary>Opens addresses with the desktop's own handler: xdg-open on Linux, open on macOS,
/// the shell on Windows. The address goes as one argument, never through a shell command line.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <inheritdoc />
    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url.AbsoluteUri);
            }
            using Process? process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error($"Cannot open {url.AbsoluteUri}: {e.Message}");
        }
    }
}
