namespace Crema.Storage;

/// <summary>
/// The current world's persistent settings. The world's <see cref="KeyValueStore"/> service is
/// used; when none is registered, the store in the user's data folder is opened on first use and
/// registered (the world closes it when it is disposed).
/// </summary>
public static class Prefs
{
    /// <summary>The current world's store, opened on first use.</summary>
    public static KeyValueStore Store
    {
        get
        {
            return World.Current.Services.GetOrAdd(KeyValueStore.OpenDefault);
        }
    }

    /// <summary>The integer under <paramref name="key"/>, or 0.</summary>
    public static int GetInt(string key) => Store.GetInt(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    /// <summary>The float under <paramref name="key"/>, or 0.</summary>
    public static float GetFloat(string key) => Store.GetFloat(key);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    /// <summary>The string under <paramref name="key"/>, or the empty string.</summary>
    public static string GetString(string key) => Store.GetString(key);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    /// <summary>Stores an integer (committed at once).</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores a float (committed at once).</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a string (committed at once).</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <summary>True when any value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every value.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
