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
    public void AValueSetThroughPrefsIsOnDiskBeforeTheCallReturns()
    {
        using var h = new WorldHarness();
        Prefs.SetInt("XP", 120);
        Prefs.SetFloat("MasterVolume", 0.75f);
        Prefs.SetString("Achievement 1", "Got");

        var reopened = new FilePreferences(h.DataFolder, new WorldLog());
        Assert.Equal(120, reopened.GetInt("XP"));
        Assert.Equal(0.75f, reopened.GetFloat("MasterVolume"));
        Assert.Equal("Got", reopened.GetString("Achievement 1"));

        Prefs.DeleteKey("XP");
        Assert.False(new FilePreferences(h.DataFolder, new WorldLog()).HasKey("XP"));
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
        HeadlessHost Open() => new(new HeadlessHostOptions { DataFolder = folder.Path, StreamingAssetsFolder = folder.Path });
        var prefsPath = folder.File(FilePreferences.DefaultFileName);
        using (var first = Open())
        {
            first.Services.Preferences.SetInt("XP", 500);
            var before = File.ReadAllBytes(prefsPath);
            File.WriteAllText(prefsPath + AtomicFileWriter.TempSuffix, "a write of the first game, under way");

            var e = Assert.Throws<DataFolderInUseException>(Open);
            Assert.StartsWith("data folder in use: ", e.Message, StringComparison.Ordinal);
            Assert.Equal(Path.GetFullPath(folder.Path), e.Folder);
            Assert.Equal(before, File.ReadAllBytes(prefsPath));
            Assert.True(File.Exists(prefsPath + AtomicFileWriter.TempSuffix)); // the refused one cleaned up nothing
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

        host.RunFrames(3);
        var prefsPath = folder.File(FilePreferences.DefaultFileName);
        var lastGood = File.ReadAllBytes(prefsPath);
        File.CreateSymbolicLink(prefsPath + AtomicFileWriter.TempSuffix, "/dev/full");

        var e = Assert.Throws<StorageFailureException>(() => host.RunFrames(10));

        Assert.Contains("No space left on device", e.Message, StringComparison.Ordinal);
        Assert.Equal(4, host.FramesRun);
        var logged = Assert.Single(host.World.Log.Entries, l => l.Level == LogLevel.Error);
        Assert.Contains("No space left on device", logged.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', logged.Message);
        Assert.Equal(lastGood, File.ReadAllBytes(prefsPath));
        Assert.Equal(3, host.Services.Preferences.GetInt("XP"));
    }

    private sealed class XpEveryFrame : Behaviour
    {
        protected internal override void OnUpdate() => Prefs.SetInt("XP", Clock.FrameCount);
    }
}
