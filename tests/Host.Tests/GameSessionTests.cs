/*
 * Runs a GameSession without a renderer for a few frames and checks what it keeps around the game:
 * the count and log of sounds, and the device identifier stored with a data folder. Both tests
 * work in a temporary folder removed by Dispose. They make the session's world current before they
 * create objects in it or read the current device.
 */
using Platform.Audio;
using Platform.Scene;

namespace Host.Tests;

public sealed class GameSessionTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASoundThatStartsIsCountedAndPrintedWithItsFrameWhenSoundsAreLogged(bool printed)
    {
        using var output = new StringWriter();
        var settings = new HostSettings
        {
            Frames = 3,
            FramesGiven = true,
            Seed = 0,
            DataFolder = _temp.Combine("data"),
            Width = 320,
            Height = 240,
            FirstScene = Content.KitExampleScenes.SceneName("Text"),
            Log = printed ? HostLog.Sounds : HostLog.None,
        };
        using var session = new GameSession(settings, output, renderer: null);
        // Two frames have run when the sound starts, hence the "[2]" expected in its line.
        session.Host.RunFrames(2);
        using (session.World.MakeCurrent())
        {
            var speaker = new SceneObject(session.World, "Speaker").AddComponent<AudioSource>();
            speaker.PlayOneShot(new AudioClip(session.World, "whistle", 0.5f), 0.5f);
        }

        session.Host.RunFrames(1);
        session.WriteSummary(3, shots: null);

        // Only the sound's own line depends on the log setting. The summary's count is expected in
        // both cases, so counting must not hang on logging.
        Assert.Equal(printed, output.ToString().Contains("[2] sound: one-shot 'whistle' on 'Speaker' volume 0.5 pitch 1", StringComparison.Ordinal));
        Assert.Contains("sounds:        1 played", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void EachDataFolderIsADeviceOfItsOwnAndStaysOneAcrossStarts()
    {
        // Each call starts a whole session and disposes it before returning, so a second call on
        // the same folder acts as a restart.
        string DeviceOf(string folder)
        {
            var settings = new HostSettings
            {
                Frames = 1,
                FramesGiven = true,
                Seed = 0,
                DataFolder = _temp.Combine(folder),
                Width = 320,
                Height = 240,
                FirstScene = Content.KitExampleScenes.SceneName("Text"),
            };
            using var session = new GameSession(settings, TextWriter.Null, renderer: null);
            session.Host.RunFrames(1);
            using (session.World.MakeCurrent())
            {
                return Platform.Device.CurrentDevice.UniqueIdentifier;
            }
        }

        var first = DeviceOf("one");
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceOf("one"));
        Assert.NotEqual(first, DeviceOf("two"));

        // a kept identifier that is not one (edited by hand, say) is made anew
        File.WriteAllText(Path.Combine(_temp.Combine("one"), InstallId.FileName), "x@y.z\n");
        // The new identifier must be well formed and also differ from the first, which shows that
        // the old one is not recovered once its file is overwritten.
        var remade = DeviceOf("one");
        Assert.Matches("^[0-9a-f]{32}$", remade);
        Assert.NotEqual(first, remade);
    }
}
