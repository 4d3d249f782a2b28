using Platform.Scene;

namespace Platform.Storage;

/// <summary>Hands the world's preferences to their writer once a frame, at its end (and after the quit hooks).</summary>
internal sealed class PreferencesStage : IFrameEndStage
{
    public void RunFrameEndStage(World world)
    {
        if (world.GetService<IPreferences>() is PreferenceStore store)
        {
            store.Flush();
        }
    }
}
