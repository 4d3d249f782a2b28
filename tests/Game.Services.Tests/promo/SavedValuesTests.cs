/*
 * Checks how the player's name and scores are kept in the prefs beside salted MD5 hashes, and how
 * Sys.Load accepts them or resets them. The Sys save methods write the values, and Load reads them
 * back into the TyGlobals statics, returning 0 when they pass and 1 when an edit is found. The
 * constructor registers the salts as a service first, because the hashes depend on them. The last
 * tests cover score grouping, angle snapping and the digest helpers.
 */
using Platform.Hosting;

namespace Game.Tests.promo;

public sealed class SavedValuesTests : IDisposable
{
    private readonly GameWorld _game = new();
    private readonly Platform.Scene.CurrentWorldScope _scope;

    public SavedValuesTests()
    {
        _scope = _game.World.MakeCurrent();
        _game.World.SetService(_config);
        // Each salt has its own letter, so a hash made with the wrong one cannot match. The
        // lengths matter too, as a salt of the wrong form is not used.
        _config.Set(Sys.NAME_SALT_SETTING, new string('n', 19))
            .Set(Sys.BEST_SCORE_SALT_SETTING, new string('b', 55))
            .Set(Sys.SCORE_PAIR_SALT_SETTING, new string('p', 55));
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this is ready for SetService although
    /// it is declared below.
    /// </summary>
    private readonly AppConfig _config = new();

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void FirstLaunchResetsQuietlyAndLaterLaunchesPass()
    {
        // Empty prefs count as a first launch, not as an edit: Load returns 0 and stores hashes of
        // the defaults. The "00" below is the two scores, 0 and 0, joined as text.
        Assert.Equal(0, Sys.Load());
        Assert.Equal(Platform.Text.Digest.Md5Hex("Player" + new string('n', 19)), _game.Prefs.GetString("PlayerNameHash", ""));
        Assert.Equal(Platform.Text.Digest.Md5Hex("00" + new string('p', 55)), _game.Prefs.GetString("SystemHash", ""));

        TyGlobals.playerName = "Ann";
        Sys.SaveName();
        Sys.SaveCoin(-5);
        Sys.SaveSendScore();
        Assert.Equal(Platform.Text.Digest.Md5Hex("-5" + new string('b', 55)), _game.Prefs.GetString("SystemHash2", ""));

        // Spoils the value in memory, so "Ann" can come back only from the prefs.
        TyGlobals.playerName = "x";
        Assert.Equal(0, Sys.Load());
        Assert.Equal(("Ann", -5, -5, 1), (TyGlobals.playerName, TyGlobals.bestScore, TyGlobals.lastSendedScore, TyGlobals.nameChanged));
        Assert.Equal(2, _game.Prefs.GetInt("counter", 0));
    }

    [Fact]
    public void ANewBestScoreAloneStillPassesTheNextLoad()
    {
        Sys.Load();
        TyGlobals.playerName = "Ann";
        Sys.SaveName();
        Sys.SaveCoin(300);
        Sys.SaveSendScore();
        // Leaves the best score at 900 and the last sent one at 300. Load must take that
        // difference as valid, since no send has followed the new best.
        Sys.SaveCoin(900);

        Assert.Equal(0, Sys.Load());
        Assert.Equal(("Ann", 900, 300), (TyGlobals.playerName, TyGlobals.bestScore, TyGlobals.lastSendedScore));
    }

    [Theory]
    [InlineData("PlayerName")]
    [InlineData("Gold")]
    [InlineData("PlayerLastSendedScore")]
    public void AValueEditedWithoutItsCheckResetsNameAndScores(string key)
    {
        Sys.Load();
        TyGlobals.playerName = "Ann";
        Sys.SaveName();
        Sys.SaveCoin(900);
        Sys.SaveSendScore();
        // The name is stored as a string and the scores as ints, so each edit uses the matching
        // setter and leaves the hashes alone.
        if (key == "PlayerName")
        {
            _game.Prefs.SetString(key, "Cheat");
        }
        else
        {
            _game.Prefs.SetInt(key, 99999);
        }

        Assert.Equal(1, Sys.Load());
        Assert.Equal(("Player", 0, 0, 0), (TyGlobals.playerName, TyGlobals.bestScore, TyGlobals.lastSendedScore, TyGlobals.nameChanged));
        // The default of 7 tells a stored 0 from a missing key.
        Assert.Equal(0, _game.Prefs.GetInt("NameChanged", 7));
        // The reset also writes matching hashes, so the next load passes instead of resetting
        // again.
        Assert.Equal(0, Sys.Load());
    }

    [Fact]
    public void PostingAScoreUnderANewNameKeepsTheValues()
    {
        Sys.Load();
        // SaveName is not called, so the name survives Load only if the score saves store it
        // together with its hash.
        TyGlobals.playerName = "Typed but not saved";
        Sys.SaveCoin(1200);
        Sys.SaveSendScore();

        Assert.Equal(0, Sys.Load());
        Assert.Equal(("Typed but not saved", 1200), (TyGlobals.playerName, TyGlobals.bestScore));
    }

    [Fact]
    public void BadgeLinksActOnlyTheFirstTimeAndLinesKeepWhatIsStored()
    {
        Sys.MoreGame();
        Assert.True(MoreGameIcon.shouldUpdate);
        // Cleared by hand, so that a second call that still acted would show.
        MoreGameIcon.shouldUpdate = false;
        Sys.MoreGame();
        Assert.False(MoreGameIcon.shouldUpdate);
        Sys.RateGame();
        Assert.True(RateGameIcon.shouldUpdate);
        Assert.Equal(1, _game.Prefs.GetInt("rate_game_icon", 0));

        _game.Prefs.SetString("isPaidVersion", "text");
        Sys.InitLine("isPaidVersion", "1", 0);
        // The third argument picks how the text is stored: 1 gives the float 0.5, while 3 stores
        // the int 0, not 7. The default of -1 proves that the key was written.
        Sys.InitLine("odd", "7", 3);
        Sys.InitLine("f", "0.5", 1);
        Assert.Equal("text", _game.Prefs.GetString("isPaidVersion", ""));
        Assert.Equal(0, _game.Prefs.GetInt("odd", -1));
        Assert.Equal(0.5f, _game.Prefs.GetFloat("f", 0));
    }

    [Fact]
    public void TheScoreBoardCountsLaunchesAndReadsTheSavedValuesOncePerRun()
    {
        Sys.Load();
        TyGlobals.playerName = "Ann";
        Sys.SaveName();
        // Back to the default in memory, so "Ann" below must have been read from the prefs when a
        // board was added; no frame is stepped.
        TyGlobals.playerName = "Player";

        _game.Spawn("board").AddComponent<TyGlobals>();
        _game.Spawn("board2").AddComponent<TyGlobals>();

        Assert.Equal("Ann", TyGlobals.playerName);
        Assert.Equal((2, 2), (TyGlobals.launchCounter, TyGlobals.rateCounter));
        Assert.Equal(2, _game.Prefs.GetInt("SystemCounter", 0));
    }

    /// <summary>
    /// Groups of three are counted from the right and the sign counts as a character, so "-123"
    /// splits into "-" and "123".
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("1000", "1 000")]
    [InlineData("1234567", "1 234 567")]
    [InlineData("-123", "- 123")]
    [InlineData("", "")]
    public void ScoresAreGroupedByThousands(string score, string shown) => Assert.Equal(shown, Sys.NormalizeTextScore(score));

    /// <summary>
    /// The angle is divided by the step, rounded and multiplied back. Halves go to the even step:
    /// 22.5 / 45 = 0.5 gives 0, and 67.5 / 45 = 1.5 gives 2, so 90. 370 rounds to 360, which wraps
    /// to 0, and a negative angle keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(100f, 90f)]
    [InlineData(-100f, -90f)]
    [InlineData(22.5f, 0f)]
    [InlineData(67.5f, 90f)]
    [InlineData(370f, 0f)]
    public void AnglesSnapToWholeSteps(float angle, float snapped) => Assert.Equal(snapped, Sys.StepAngle(angle, 45f));

    [Fact]
    public void DigestsAndSettingsHoldTheirForm()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.MD5Sum("abc"));
        Assert.Null(MD5.MD5Encode(null));
        _config.Set(MD5.SUFFIX_SETTING, "0123456789");
        // The result is the hash of "ab", then the letters in reverse, then the suffix set above.
        Assert.Equal(MD5.MD5Sum("ab") + "ba0123456789", OpMD5.MD5Encode("ab"));

        // a salt of the wrong form is not used, and the log names the key but never the value
        _config.Set(Sys.NAME_SALT_SETTING, "too short").Set(MD5.SUFFIX_SETTING, "012345678\u00e9");
        Assert.Equal("", Sys.NameSalt);
        Assert.Equal("", MD5.EncodeSuffix);
        Assert.Contains(_game.Log.Entries, e => e.Message.Contains(Sys.NAME_SALT_SETTING, StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Log.Entries, e => e.Message.Contains("too short", StringComparison.Ordinal));
    }
}
