namespace Crema.Raylib;

/// <summary>
/// Guesses whether opening the sound device can work here. Trying on a machine without any
/// output makes the sound libraries print a screenful of errors, so a machine with no sound card
/// and no sound server is told apart first. <c>CREMA_AUDIO=on</c> skips the guess and always
/// tries; <c>CREMA_AUDIO=off</c> keeps the game silent.
/// </summary>
internal static class AudioOutputProbe
{
    /// <summary>Null when worth trying, otherwise why not.</summary>
    public static string? FindProblem()
    {
        string? setting = Environment.GetEnvironmentVariable("CREMA_AUDIO");
        if (string.Equals(setting, "off", StringComparison.OrdinalIgnoreCase))
        {
            return "sound is switched off (CREMA_AUDIO=off)";
        }
        if (string.Equals(setting, "on", StringComparison.OrdinalIgnoreCase) || !OperatingSystem.IsLinux())
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return null;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return null;
        }
        try
        {
            // Lines naming a card start with its number; an empty machine says "--- no soundcards ---".
            if (File.Exists("/proc/asound/cards") &&
                File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart().Length > 0 && char.IsAsciiDigit(l.TrimStart()[0])))
            {
                return null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return "no sound card or sound server found";
    }
}
