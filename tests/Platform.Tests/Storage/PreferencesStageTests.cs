/*
 * Checks what a world does when its preference store fails to write at a frame's end: the game
 * keeps running, the error is logged once, and the write is retried at intervals until it
 * succeeds. FailingStore throws on demand and counts the attempts, and FrameCounter proves that
 * updates went on.
 */
using Platform.Hosting;
using Platform.Scene;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class PreferencesStageTests
{
    /// <summary>A store whose writes throw while <see cref="Failing"/> is set; what it last wrote is kept.</summary>
    private sealed class FailingStore : PreferenceStore
    {
        public bool Failing = true;
        public int Attempts;
        public Dictionary<string, PreferenceValue>? Written;

        protected override bool GathersChanges => true;

        protected override void Persist(IReadOnlyDictionary<string, PreferenceValue> entries)
        {
            Attempts++;
            if (Failing)
            {
                throw new InvalidOperationException("the writer could not provide a buffer");
            }

            // The copy holds what was written at this call, whatever happens to the passed table
            // later.
            Written = new Dictionary<string, PreferenceValue>(entries);
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;

        protected internal override void OnUpdate() => Frames++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlushThatThrowsAtTheFrameEndIsLoggedOnceAndRetriedUntilItWritesWhileTheGameGoesOn(bool quitting)
    {
        using var h = new WorldHarness(new WorldHarnessOptions { Preferences = PreferencesKind.Memory });
        var store = new FailingStore();
        // Replaces the store the harness set up, so the frame end flushes this one.
        h.World.SetService<IPreferences>(store);
        var counter = new SceneObject(h.World, "game").AddComponent<FrameCounter>();
        store.SetInt("XP", 5);

        h.Step(600);

        Assert.Equal(600, counter.Frames);
        // Many attempts fail during the 600 frames, yet there is a single entry.
        var logged = Assert.Single(h.Log.Entries);
        Assert.Equal(LogLevel.Error, logged.Level);
        Assert.Contains("InvalidOperationException: the writer could not provide a buffer", logged.Message, StringComparison.Ordinal);
        Assert.InRange(store.Attempts, 5, 30); // tried again, but not on every frame
        Assert.Null(store.Written);

        store.Failing = false;
        if (quitting)
        {
            // Quitting must write at once: no step follows before the value is checked.
            h.World.Quit();
        }
        else
        {
            // Retries are spaced out, so the next one may be some frames away.
            h.RunUntil(() => store.Written is not null, 64, "the store is written again");
            Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("written again", StringComparison.Ordinal));
        }

        Assert.Equal(5, store.Written!["XP"].IntValue);
    }
}
