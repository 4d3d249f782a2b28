namespace Platform.Storage;

/// <summary>Preferences kept in memory only, for tests and for runs without a data folder.</summary>
public sealed class MemoryPreferences : PreferenceStore
{
    protected override void Persist(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
    }
}
