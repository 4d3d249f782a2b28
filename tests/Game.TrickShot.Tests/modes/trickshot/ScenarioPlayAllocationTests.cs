using Platform.Device;
using Platform.Net;
using Players;

namespace Game.Tests.modes.trickshot;

/// <summary>
/// A whole Trick Shot game played by touch as its scripted player plays it (every try kicked, the nets'
/// corners tapped for bonus balls and a higher multiplier, the screen tapped after the last try): once the
/// level is up, no frame of play allocates, the messages of the first goal, of the tapped corners and of the
/// last try included, in the languages whose messages are drawn in fonts made for their size too.
/// </summary>
public sealed class ScenarioPlayAllocationTests
{
    // Counts the events without keeping them: the recording client copies each one on purpose.
    private sealed class CountingAnalytics : IAnalyticsClient
    {
        public int Events { get; private set; }

        public void LogEvent(string eventName, IReadOnlyDictionary<string, string> properties) => Events++;
    }

    [Theory]
    [InlineData(480, 320, SystemLanguage.Japanese)]
    [InlineData(1024, 768, SystemLanguage.English)]
    [InlineData(436, 320, SystemLanguage.Korean)]
    public void NoFrameOfAWholeGamesPlayAllocates(int width, int height, SystemLanguage language)
    {
        using var f = new TrickShotFixture("CapeTown", KSStateBasedGame.State.Playing, new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        var w = f.W;
        var game = f.Game;
        var analytics = new CountingAnalytics();
        w.World.SetService<IAnalyticsClient>(analytics);
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);

        var allocating = new List<string>();
        var (frames, played) = (0, 0);
        var fingers = new Fingers(w.World, w.Harness.Input, () =>
        {
            var (state, shot) = (game.GetState(), game.m_GamePlayState);
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame the game ends in (its end's analytics, the store's commit) belongs to the outro.
            if (state == KSStateBasedGame.State.Playing && game.GetState() == KSStateBasedGame.State.Playing)
            {
                played++;
                if (bytes > 0)
                {
                    allocating.Add($"frame {frames} ({shot} to {game.m_GamePlayState}): {bytes} B");
                }
            }

            frames++;
        });
        var player = new TrickShotPlayer(fingers, game);
        player.PlayToSummary();

        Assert.True(player.Kicks >= 4 && game.m_LevelBallCount > TrickShot.m_StartBallCount && analytics.Events > 0, "the tapped corners gave bonus balls");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {played} frames of play allocate:\n" + string.Join("\n", allocating));
    }
}
