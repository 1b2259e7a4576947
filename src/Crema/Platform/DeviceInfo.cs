/*
 * Collects a description of the machine into one mutable object. Property initialisers supply
 * defaults that need no file access, and FromMachine then refines the identifier, processor and
 * memory values from Linux system files where they can be read. Those reads go through SafeLines,
 * which turns a missing or unreadable file into no lines, so each value keeps a fallback. The
 * graphics properties stay at their defaults here.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Crema.Platform;

/// <summary>
/// Facts about the machine the game runs on. The processor, memory and names come from the
/// operating system; the graphics fields are filled by the window backend once it has a
/// graphics context (the headless host reports its own values).
/// </summary>
public sealed class DeviceInfo
{
    public string DeviceName { get; set; } = Environment.MachineName;
    public string DeviceModel { get; set; } = RuntimeInformation.OSDescription;
    public string DeviceUniqueIdentifier { get; set; } = string.Empty;
    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public string ProcessorType { get; set; } = string.Empty;
    public int ProcessorFrequencyMHz { get; set; }
    public int SystemMemoryMB { get; set; }
    public string GraphicsDeviceName { get; set; } = "Headless";
    public string GraphicsDeviceVendor { get; set; } = "None";
    public int GraphicsDeviceVendorId { get; set; }
    public string GraphicsDeviceVersion { get; set; } = "None";
    public int GraphicsMemoryMB { get; set; }

    /// <summary>Reads what the operating system tells about this machine.</summary>
    public static DeviceInfo FromMachine()
    {
        var info = new DeviceInfo();
        info.DeviceUniqueIdentifier = ReadFirstLine("/etc/machine-id") ?? Environment.MachineName;
        if (File.Exists("/proc/cpuinfo"))
        {
            foreach (string line in SafeLines("/proc/cpuinfo"))
            {
                // The empty check keeps the first processor's name, as the file repeats these
                // entries for each logical processor.
                if (info.ProcessorType.Length == 0 && line.StartsWith("model name", StringComparison.Ordinal))
                {
                    info.ProcessorType = line[(line.IndexOf(':') + 1)..].Trim();
                }
                else if (info.ProcessorFrequencyMHz == 0 && line.StartsWith("cpu MHz", StringComparison.Ordinal) &&
                    double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz))
                {
                    // Rounds to whole megahertz, so 2893.437 is stored as 2893.
                    info.ProcessorFrequencyMHz = (int)Math.Round(mhz);
                }
            }
        }
        if (info.ProcessorType.Length == 0)
        {
            // Reached when no model name was found; gives the process architecture instead, such
            // as X64.
            info.ProcessorType = RuntimeInformation.ProcessArchitecture.ToString();
        }
        // The runtime's figure is set first, as a fallback that a readable MemTotal line replaces
        // below.
        long total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        info.SystemMemoryMB = (int)(total / (1024 * 1024));
        foreach (string line in SafeLines("/proc/meminfo"))
        {
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                // Dropping empty entries collapses the padding: "MemTotal:   16384000 kB" gives
                // 16384000 as parts[1], and dividing by 1024 stores 16000.
                string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out long kb))
                {
                    info.SystemMemoryMB = (int)(kb / 1024);
                }
                // Stops even if the number did not parse, leaving the runtime's figure in place.
                break;
            }
        }
        return info;
    }

    private static string? ReadFirstLine(string path)
    {
        foreach (string line in SafeLines(path))
        {
            return line.Trim();
        }
        // Reached only when there are no lines, which lets the caller's ?? choose the machine
        // name.
        return null;
    }

    private static IEnumerable<string> SafeLines(string path)
    {
        string[] lines;
        try
        {
            // Reads the whole file inside the try; a lazy read would throw later, in the caller's
            // loop.
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (IOException)
        {
            lines = [];
        }
        catch (UnauthorizedAccessException)
        {
            lines = [];
        }
        return lines;
    }
}
