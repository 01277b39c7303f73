using Tidewater.Engine.Application;
using Tidewater.Engine.Preferences;

namespace Tidewater.Host.Core;

/// <summary>
/// The stored preferences by key as scripts use them (the language choice "lan", the sound switches
/// "Tidewater_BackSound" and "Tidewater_SoundEffect"): the application's preference store in the data
/// directory. A change is written to disk at once, so a choice survives even an abrupt end.
/// </summary>
public static class StoredPreferences
{
    private static PreferenceStore Store => AppServices.Current.Preferences;

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>The number under <paramref name="key"/> (an integer reads as its value), or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or a number.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>True when anything is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Stores an integer and writes the store; false when the file could not be written (logged).</summary>
    public static bool SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        return Store.Save();
    }

    /// <summary>Stores a number and writes the store; false when the file could not be written (logged).</summary>
    public static bool SetFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        return Store.Save();
    }

    /// <summary>Stores a string (nil stores the empty string) and writes the store; false when the file could not be written (logged).</summary>
    public static bool SetString(string key, string? value)
    {
        Store.SetString(key, value);
        return Store.Save();
    }

    /// <summary>Removes <paramref name="key"/> and writes the store.</summary>
    public static bool DeleteKey(string key)
    {
        Store.DeleteKey(key);
        return Store.Save();
    }

    /// <summary>Writes unsaved changes; false when the file could not be written (logged).</summary>
    public static bool Save() => Store.Save();
}
