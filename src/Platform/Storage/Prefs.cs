using Platform.Scene;

namespace Platform.Storage;

/// <summary>The preferences of the current world (its <see cref="IPreferences"/> service).</summary>
public static class Prefs
{
    public static IPreferences Store => World.Current.RequireService<IPreferences>();

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>Read back at once; on disk, for the file store, once the frame's end has had it written.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetNumberText(string key, int value) => Store.SetNumberText(key, value);

    public static bool TryGetNumberText(string key, out int value) => Store.TryGetNumberText(key, out value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every change made so far stored (on disk, for the file store) before the call returns.</summary>
    public static void Save() => Store.Save();
}
