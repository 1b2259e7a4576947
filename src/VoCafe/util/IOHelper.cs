using Core;

namespace EngineUtils;

/// <summary>File helpers that never throw into game code.</summary>
public static class IOHelper
{
    /// <summary>All bytes of <paramref name="inFile"/>; null for an empty path, a missing file or an error
    /// (logged). A read-only flag is cleared first.</summary>
    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            {
                return null;
            }
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }
}
