using Platform.Scene;

namespace Platform.Storage;

/// <summary>
/// Hands the world's preferences to their writer once a frame, at its end (and after the quit hooks).
/// A flush that throws never ends the frame: it is logged once, the changes stay in the table, and
/// the flush is tried again after 1, 2, 4 ... up to 64 frames, and always after the quit hooks.
/// </summary>
internal sealed class PreferencesStage : IFrameEndStage
{
    private const int LongestWait = 64;

    private int _failures;
    private int _wait;

    public void RunFrameEndStage(World world)
    {
        if (world.GetService<IPreferences>() is not PreferenceStore store)
        {
            return;
        }

        if (_wait > 0 && !world.HasQuit)
        {
            _wait--;
            return;
        }

        try
        {
            store.Flush();
        }
        catch (Exception e)
        {
            if (_failures == 0)
            {
                world.Log.Error(e is StorageFailureException
                    ? $"Preferences could not be written at the frame's end, trying again: {e.Message}"
                    : $"Preferences could not be written at the frame's end, trying again: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            }

            _failures++;
            _wait = _failures > 6 ? LongestWait : 1 << (_failures - 1);
            return;
        }

        if (_failures > 0)
        {
            world.Log.Info($"Preferences written again after {_failures} failed tries");
            _failures = 0;
        }
    }
}
