using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Storage;

/// <summary>The preferences of the world being stepped (its <see cref="PreferencesStore"/>).</summary>
public static class PlayerPrefs
{
    static PreferencesStore Store => PreferencesStore.For(World.Current);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the file now (changes are also written shortly after they happen).</summary>
    public static void Save() => Store.Save();
}
