using Crema.Storage;

namespace EngineUtils;

/// <summary>
/// The player's persistent settings as the scripts see them: integers, floats and strings by key,
/// each read with or without a default. Floats are read only; there is no float setter.
/// </summary>
public static class SqlHelper
{
    public static int GetInt(string key) => Prefs.GetInt(key);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static float GetFloat(string key) => Prefs.GetFloat(key);

    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public static string GetString(string key) => Prefs.GetString(key);

    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public static void SetString(string key, string value) => Prefs.SetString(key, value);
}
