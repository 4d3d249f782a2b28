/*
 * Opens the level select from the booted menu and checks what its tiles show, what a tap or the
 * back key does, and how server ranks and stored best scores meet. Scores go into the score
 * manager before the screen opens, and rank replies are handed to the plugin manager directly, so
 * no server is involved. The last two tests use a bare world without the default content, one for
 * the counter of level entries and one for a screen that never loads.
 */
using Platform.Input;
using Platform.Scene;
using Platform.Storage;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The level select on the default content: its tiles, their info texts and ranks, entries and the back key.</summary>
public sealed class LvlSelectTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    private static string Text(SceneObject tile, string part) => tile.FindChildByName(part)!.GetComponent<UITextGO>()!.text!;

    /// <summary>
    /// The two buttons lead to different games, so the second tile has its own title, flag and
    /// score mode in each case.
    /// </summary>
    [Theory]
    [InlineData("BalconyShotBtn", "AMSTERDAM", "Country_Icons_Taromino.png")]
    [InlineData("FreeStyleBtn", "USA", "Country_Icons_Usa.png")]
    public void TilesShowTheLevelsWithFlagsAndBestScoresAndTheSixthIsHiddenAndTakesNoTap(string button, string second, string flag)
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        // Stage 2 belongs to the second tile, index 1, which is the one checked below.
        var mode = button == "BalconyShotBtn" ? PluginManager.eScoreMode.BALCONY_SHOT_STAGE_2 : PluginManager.eScoreMode.PAVEX_STAGE_2;
        ScoreManager.Instance.UpdateHighScore(mode, 1234);

        OpenLevelSelect(w, button);

        var tiles = LvlSelectState.UIScreen!.Level_list!.items!;
        Assert.Equal(6, tiles.Length);
        Assert.Equal(second, Text(tiles[1], UILvlSelectItem.TITLE));
        Assert.Equal(flag, tiles[1].FindChildByName(UILvlSelectItem.FLAG)!.GetComponent<UITextureGO>()!.filename);
        // The best score is stored locally, so it shows without a reply, while rank and size stay
        // dashes until one arrives.
        Assert.Equal("SCORE: 1234\nRANK: -- / --", Text(tiles[1], UILvlSelectItem.INFO));
        Assert.Equal("SCORE: --\nRANK: -- / --", Text(tiles[0], UILvlSelectItem.INFO));
        Assert.Equal((int)mode, (int)tiles[1].GetComponent<UILvlSelectItem>()!._type._mode);

        // Five levels: the sixth tile is hidden and its button disabled, so a tap there enters nothing.
        var sixth = tiles[5];
        Assert.All(sixth.GetComponentsInChildren<UIElementGO>(), e => Assert.True(e.hidden));
        Assert.False(sixth.FindChildByName(UILvlSelectItem.LVL_BTN)!.GetComponent<UIElement>()!.Enabled);
        TapOn(w, sixth.FindChildByName(UILvlSelectItem.LVL_BTN)!);
        w.Step(30);
        // An unchanged stack and an entry count of 0 show that the tap neither entered a level nor
        // counted as an entry.
        Assert.Equal([menu, LvlSelectState.Instance], Stack.gameStateList);
        Assert.Equal(0, w.Prefs.GetInt(UILvlSelectItem.ENTER_LEVEL_TIMES_KEY));

        // The back key pops the level select; the menu's quick links come back.
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "the menu is back");
        Assert.Equal([menu], Stack.gameStateList);
        // One press of the back key closes just the level select; it must not also reach the menu
        // and end the game.
        Assert.False(w.World.HasQuit);
    }

    [Theory]
    [InlineData(480, 0.6f)]
    [InlineData(768, 1f)]
    public void TheInfoTextOfAScreenAbout480HighStaysAtSixTenthsOfItsDepthScaleOnceTheTilesHaveMoved(int height, float share)
    {
        using var w = GameWorld.WithDefaultContent(new Platform.Device.DeviceInfo { ScreenWidth = 1024, ScreenHeight = height });
        ScenarioSteps.Boot(w);
        OpenLevelSelect(w, "BalconyShotBtn");
        w.Step(60);

        var info = LvlSelectState.UIScreen!.Level_list!.items![1].FindChildByName(UILvlSelectItem.INFO)!.GetComponent<UITextGO>()!;
        // Read before the multiplier is overwritten. Recalculating with a multiplier of 1 then
        // leaves the scale that depth alone gives, so the two can be compared: at height 480 the
        // shown scale is 0.6 of it, times the content's own factor.
        var shown = info.textScale;
        info.m_ScaleMultiplier = 1f;
        info.CalculateScale();
        var depthScale = info.textScale;

        // The content brings a 3D layer's texts back to whole pixels by a multiplier of its own.
        Assert.True(depthScale > 0.2f && depthScale != 1f, "the tiles lie on a 3D layer, scaled by their depth");
        Assert.Equal(share * depthScale * global::Content.UiContent.CrispScaleFor(height), shown, 4);
    }

    /// <summary>
    /// Stored bests of 200 and 800 meet replies of 500 and 100. The text takes the server's score
    /// in both cases, but the stored best only rises: 200 becomes 500, while 800 stays although 100
    /// is shown.
    /// </summary>
    [Fact]
    public void ARankReplyFillsTheInfoTextAndOnlyABetterServerScoreReplacesTheStoredBest()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        var scores = ScoreManager.Instance;
        scores.UpdateHighScore(PluginManager.eScoreMode.BALCONY_SHOT_STAGE_3, 200);
        scores.UpdateHighScore(PluginManager.eScoreMode.BALCONY_SHOT_STAGE_4, 800);
        OpenLevelSelect(w, "BalconyShotBtn");
        var tiles = LvlSelectState.UIScreen!.Level_list!.items!;

        // (tile, reply rank, score, size) -> shown text and the stored best afterwards.
        var cases = new (int Tile, int Rank, int Score, int Size, string Shown, int Best)[]
        {
            (1, -1, -1, -1, "SCORE: --\nRANK: -- / --", -1),
            (2, 3, 500, 40, "SCORE: 500\nRANK: 3 / 40", 500),
            (3, 9, 100, 40, "SCORE: 100\nRANK: 9 / 40", 800),
            (4, -1, -1, 12, "SCORE: --\nRANK: -- / 12", -1),
        };
        foreach (var (index, rank, score, size, shown, best) in cases)
        {
            var tile = tiles[index].GetComponent<UILvlSelectItem>()!;
            // The tile's callback is registered first, because the reply below is delivered to the
            // rank entry looked up by the same type.
            PluginManager.Instance.loadRank(tile._type, tile.rankInfoUpdate);
            w.Step(2);
            // An unranked reply carries position 0, not -1, and the text must still show dashes.
            PluginManager.Instance.RankResponse(new PluginManager.Scores(tile._type, [], size, Math.Max(rank, 0), score), PluginManager.getRank(tile._type)!);

            Assert.Equal(shown, Text(tiles[index], UILvlSelectItem.INFO));
            Assert.Equal(best, scores.GetHighScore(tile._type._mode));
        }
    }

    /// <summary>
    /// The counter is kept in the preferences and goes back to 0 on every third entry: from 0 it
    /// reads 1, 2, 0, 1, and from a stored 2 the first entry already wraps.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 0, 1 })]
    [InlineData(2, new[] { 0, 1, 2, 0 })]
    public void EveryThirdEntryAcrossRunsGoesThroughAnInterstitialAndEachEntryRunsOnce(int stored, int[] after)
    {
        using var w = new GameWorld();
        Prefs.SetInt(UILvlSelectItem.ENTER_LEVEL_TIMES_KEY, stored);
        foreach (var expected in after)
        {
            var runs = 0;
            UILvlSelectItem.MayShowAd(() => runs++);
            w.Step(5);
            Assert.Equal(expected, Prefs.GetInt(UILvlSelectItem.ENTER_LEVEL_TIMES_KEY));
            // The action has to run once on each entry, whether or not the counter wrapped on it.
            Assert.Equal(1, runs);
        }
    }

    /// <summary>
    /// Without content the screen cannot load. The state must still become active within the limit
    /// of 10000 frames and log an error that names the missing screen.
    /// </summary>
    [Fact]
    public void AScreenThatNeverArrivesIsNamedAfterABoundedWait()
    {
        using var w = new GameWorld();
        LvlSelectState.Instance.isTestMode = true;
        LvlSelectState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance), 10000, "the level select gives up waiting");
        Assert.Contains(w.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error && e.Message.Contains("'LvlSelectMenu' did not arrive", StringComparison.Ordinal));
    }
}
