namespace Platform.Storage;

/// <summary>
/// A key-value store of strings, integers and floats. A key holds one typed value: reading it as
/// another type gives the caller's default. A change is read back at once and stored by the end of
/// the frame it was made in (the file store hands it to its writer then); <see cref="Save"/> stores
/// every change made so far before it returns.
/// </summary>
public interface IPreferences
{
    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    /// <summary>
    /// Stores the number's invariant text, exactly as <see cref="SetString"/> of that text would (the same
    /// entry, the same file), without making the text.
    /// </summary>
    void SetNumberText(string key, int value);

    /// <summary>A stored text read as an integer (invariant, sign and surrounding white space allowed); false when absent, not a text or not a number.</summary>
    bool TryGetNumberText(string key, out int value);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Stores every change made so far and waits until it is stored.</summary>
    void Save();
}
