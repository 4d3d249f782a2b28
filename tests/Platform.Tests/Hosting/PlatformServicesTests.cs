/*
 * Runs the static facades for preferences, device, app and clock against real hosts and checks
 * what they reach. Preferences change in memory at once, are handed to a writer when a frame ends,
 * and reach the file some time later, so tests call WaitForWrites or dispose the host before
 * reading it. The facades work on the current world: the harness makes its own world current,
 * while tests with a HeadlessHost wrap facade calls in MakeCurrent. The later tests cover two
 * hosts sharing one data folder and a disk that refuses writes.
 */
using System.Globalization;
using Platform.Device;
using Platform.Hosting;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Tests.Hosting;

/// <summary>The facades reach the services the harness installs from its options.</summary>
public class PlatformServicesTests
{
    [Fact]
    public void AValueSetThroughPrefsIsOnDiskOnceItsFrameHasEnded()
    {
        using var h = new WorldHarness();
        var path = Path.Combine(h.DataFolder, FilePreferences.DefaultFileName);
        var store = (FilePreferences)h.Services.Preferences;
        Prefs.SetInt("XP", 120);
        Prefs.SetFloat("MasterVolume", 0.75f);
        Prefs.SetString("Achievement 1", "Got");
        Assert.Equal(120, Prefs.GetInt("XP"));
        // The value is readable straight away, but no file exists until a frame has ended.
        Assert.False(File.Exists(path));

        h.Step();
        // The write may still be under way after Step returns, so reading the file without this
        // wait would be a race.
        store.WaitForWrites();
        var onDisk = PreferencesFile.Read(File.ReadAllBytes(path));
        Assert.Equal(120, onDisk["XP"].IntValue);
        Assert.Equal(0.75f, onDisk["MasterVolume"].FloatValue);
        Assert.Equal("Got", onDisk["Achievement 1"].Text);

        Prefs.DeleteKey("XP");
        h.Step();
        store.WaitForWrites();
        Assert.False(PreferencesFile.Read(File.ReadAllBytes(path)).ContainsKey("XP"));
    }

    /// <summary>
    /// Sets a preference from the quit hook, the last moment at which game code here can change
    /// one.
    /// </summary>
    private sealed class SavesOnQuit : Behaviour
    {
        protected internal override void OnApplicationQuit() => Prefs.SetString("Quit", "cleanly");
    }

    [Fact]
    public void WhatTheQuitHooksSetIsWrittenAndDisposingWaitsForIt()
    {
        using var folder = new Storage.TempFolder();
        using (var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder.Path, StreamingAssetsFolder = folder.Path }))
        {
            // Both the SceneObject constructor and Prefs find their world through the current one,
            // so this scope must surround them.
            using (host.World.MakeCurrent())
            {
                new SceneObject("game").AddComponent<SavesOnQuit>();
                Prefs.SetInt("XP", 7);
            }

            host.RunFrames(1);
            using (host.World.MakeCurrent())
            {
                host.World.Quit();
            }
        }

        // The host is already disposed here and nothing called WaitForWrites, so finding both
        // values shows that disposal itself waits for the write.
        var onDisk = PreferencesFile.Read(File.ReadAllBytes(folder.File(FilePreferences.DefaultFileName)));
        Assert.Equal((7, "cleanly"), (onDisk["XP"].IntValue, onDisk["Quit"].Text));
    }

    [Fact]
    public void DeviceAppAndClockFacadesReadTheHarnessSettings()
    {
        var clock = new FixedClock(new DateTime(2014, 2, 3, 4, 5, 6, DateTimeKind.Utc), TimeSpan.FromHours(1), CultureInfo.GetCultureInfo("fr-FR"));
        using var h = new WorldHarness(new WorldHarnessOptions
        {
            Device = new DeviceInfo { ScreenWidth = 480, ScreenHeight = 320, ProcessorCount = 1, SystemLanguage = SystemLanguage.French },
            WallClock = clock,
            Preferences = PreferencesKind.Memory,
        });

        Assert.Equal((480, 320, 1, SystemLanguage.French), (CurrentDevice.Width, CurrentDevice.Height, CurrentDevice.ProcessorCount, CurrentDevice.SystemLanguage));
        CurrentDevice.TargetFrameRate = 30;
        Assert.Equal(30, h.Time.TargetFrameRate);
        Assert.Equal(h.DataFolder, App.PersistentDataPath);
        Assert.Equal(h.StreamingAssetsFolder, App.StreamingAssetsPath);
        // The fixed clock stands at 04:05:06 UTC with an offset of one hour, so local time reads
        // 05:05:06.
        Assert.Equal(new DateTime(2014, 2, 3, 5, 5, 6), WallClock.LocalNow);
        Assert.Equal("fr-FR", WallClock.Culture.Name);

        Prefs.SetInt("XP", 1);
        Assert.False(File.Exists(Path.Combine(h.DataFolder, FilePreferences.DefaultFileName)));

        App.OpenUrl("https://example.invalid/store");
        Assert.Equal(["https://example.invalid/store"], App.OpenedUrls);
        App.Quit();
        Assert.True(h.World.HasQuit);
    }
    [Fact]
    public void ASecondWorldOnAHeldDataFolderIsRefusedAndOverwritesNothing()
    {
        using var folder = new Storage.TempFolder();
        // Each call builds a host on the same folder, so a second call while the first host lives
        // must fail.
        HeadlessHost Open() => new(new HeadlessHostOptions { DataFolder = folder.Path, StreamingAssetsFolder = folder.Path });
        var prefsPath = folder.File(FilePreferences.DefaultFileName);
        using (var first = Open())
        {
            first.Services.Preferences.SetInt("XP", 500);
            first.Services.Preferences.Save();
            var before = File.ReadAllBytes(prefsPath);
            // Plants a file under the writer's temporary name, as if a write were in progress. A
            // second host that tidied up before checking who holds the folder would delete it.
            File.WriteAllText(prefsPath + AtomicFileWriter.TempSuffix, "a write of the first game, under way");

            var e = Assert.Throws<DataFolderInUseException>(Open);
            Assert.StartsWith("data folder in use: ", e.Message, StringComparison.Ordinal);
            Assert.Equal(Path.GetFullPath(folder.Path), e.Folder);
            Assert.Equal(before, File.ReadAllBytes(prefsPath));
            Assert.True(File.Exists(prefsPath + AtomicFileWriter.TempSuffix)); // the refused one cleaned up nothing
            // Nothing saves this value explicitly; the disposal that ends the block writes it and
            // releases the folder, which lets the next host open and read 600.
            first.Services.Preferences.SetInt("XP", 600);
        }

        using var next = Open();
        Assert.Equal(600, next.Services.Preferences.GetInt("XP"));
    }

    [Fact]
    public void APreferencesWriteOnAFullDiskEndsTheRunWithOneLineAndTheFileKeepsItsLastGoodTable()
    {
        using var folder = new Storage.TempFolder();
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder.Path, StreamingAssetsFolder = folder.Path });
        using (host.World.MakeCurrent())
        {
            new SceneObject("Progress").AddComponent<XpEveryFrame>();
        }

        var store = (FilePreferences)host.Services.Preferences;
        host.RunFrames(3);
        store.WaitForWrites();
        var prefsPath = folder.File(FilePreferences.DefaultFileName);
        // Three frames have run and their writes are finished, so this table holds XP 3 and is the
        // content the file must keep.
        var lastGood = File.ReadAllBytes(prefsPath);
        // Linux reports "no space left" for writes to /dev/full, so linking the temporary name to
        // it makes the next write fail while the real file stays untouched. The test therefore
        // needs a system that has this device.
        File.CreateSymbolicLink(prefsPath + AtomicFileWriter.TempSuffix, "/dev/full");

        // frame 4 hands its table to the writer, which finds the disk full; the next frame's end hears of it
        host.RunFrames(1);
        store.WaitForWrites();
        var e = Assert.Throws<StorageFailureException>(() => host.RunFrames(10));

        Assert.Contains("No space left on device", e.Message, StringComparison.Ordinal);
        // The failure surfaces at the end of frame 5, which still counts, although 10 more frames
        // were asked for.
        Assert.Equal(5, host.FramesRun);
        var logged = Assert.Single(host.World.Log.Entries, l => l.Level == LogLevel.Error);
        Assert.Contains("No space left on device", logged.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', logged.Message);
        store.WaitForWrites();
        Assert.Equal(lastGood, File.ReadAllBytes(prefsPath));
        // Memory runs ahead of the disk: the behaviour set XP to 5 in the failing frame, while the
        // file still holds the table from frame 3.
        Assert.Equal(5, host.Services.Preferences.GetInt("XP"));
    }

    /// <summary>
    /// Changes the table in every frame, so there is something new to write each time a frame ends.
    /// </summary>
    private sealed class XpEveryFrame : Behaviour
    {
        protected internal override void OnUpdate() => Prefs.SetInt("XP", Clock.FrameCount);
    }
}
