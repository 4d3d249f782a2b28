using Platform.Device;
using Platform.Input;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// The sentences the game builds around a rank's or an award's name, read from the screen in each of its
/// languages: the pop-ups of a new rank and a new award in play, the talking head's rank message for every
/// rank, and the posts its share button puts in the composer. A name is no word of the sentence around it
/// (a German "Aufwärmen" is no "Du bist jetzt ..."), so it stands as a name: in quotes, after a colon, or
/// after the language's word for a rank (before it in Korean), and it ends its clause. And the tutorial's
/// banner of specials says what they give, with no comparative left without what it compares.
/// </summary>
public sealed class ScenarioAwardSentenceTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    // The language's word for a rank, and a comparative that needs what it compares after it.
    public static TheoryData<SystemLanguage, string, string> Languages => new()
    {
        { SystemLanguage.English, "RANK", "MORE" },
        { SystemLanguage.French, "RANG", "PLUS" },
        { SystemLanguage.German, "RANG", "MEHR" },
        { SystemLanguage.Italian, "GRADO", "PIÙ" },
        { SystemLanguage.Spanish, "RANGO", "MÁS" },
        { SystemLanguage.Portuguese, "NÍVEL", "MAIS" },
        { SystemLanguage.Japanese, "ランク", "もっと" },
        { SystemLanguage.Korean, "등급", "더" },
    };

    // An award whose name is a phrase of its own in every language ("Try That Again", "Nochmal von vorn").
    private const string Award = nameof(PluginManager.eAchievement.PAVEX_1);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EverySentenceAroundARankOrAnAwardNameReadsWithTheNameAsAName(SystemLanguage language, string rankWord, string comparative)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        Boot(w);

        // one experience point short of the second rank: the game's first point reaches it
        var store = ScoreManager.Instance;
        store.GrantXP(store.m_Ranks[1].XP - 1, "test");
        LvlSelectState.gameType = PluginManager.eGameType.BALCONY_SHOT;
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(BalconyShotState.Instance, "Munich");
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance) && HowToPlayState.ScreenObj is not null, 1800, "the tutorial is up");
        var tutorial = HowToPlayState.Instance;
        while (tutorial.m_ParIndex < (int)HowToPlayState.eTUTS.SPECIALS)
        {
            TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            w.Step(20);
        }

        w.Step(30);
        var banner = Squeeze(string.Concat(ScreenLayout.DrawnLines(w.World).Single(t => t.What.Contains("/" + UIHowToPlayScreen.SPECIAL_DESC + "/", StringComparison.Ordinal)).Lines.Select(l => l + " ")));
        Assert.False(banner.TrimEnd('.', '!', '。', '！').EndsWith(Squeeze(comparative), StringComparison.Ordinal), $"the banner of specials ends on '{comparative}': {banner}");
        TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn1"));
        var game = (BalconyShot)BalconyShotState.Instance.GetGameInstance()!;
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 1800, "play");

        // the pop-ups of a rank and of an award, as play shows them
        var faults = new List<string>();
        var rank = store.m_Ranks[1].Name;
        game.NewRank(store.GetXP(), rank);
        Read(w, "the rank's pop-up", StringManager.Get(rank), rankWord, faults);
        game.NewAchievement(Award);
        Read(w, "the award's pop-up", StringManager.Get(TextKeys.AchievementTitle(PluginManager.eAchievement.PAVEX_1)), rankWord, faults);

        // the talking head: the award first, then the rank, each shared to the composer
        store.m_NewAchievements.Add(Award);
        game.m_CurrentGameLength = game.stateTime + 2f;
        KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance), 60 * 40, 20);
        var head = TalkingHeadState.Instance;
        w.Harness.StepSeconds(2.5f);
        Assert.Equal(TalkingHeadState.Context.ACHIEVEMENT, head.context);
        Share(w, "the award's post", StringManager.Get(TextKeys.AchievementTitle(PluginManager.eAchievement.PAVEX_1)), rankWord, faults);
        while (head.context != TalkingHeadState.Context.RANK)
        {
            TapOn(w, Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
            w.Harness.StepSeconds(2.5f);
        }

        Read(w, "the rank's message", StringManager.Get(rank), rankWord, faults);
        Share(w, "the rank's post", StringManager.Get(rank), rankWord, faults);

        // every other rank's message, the rank reached as experience does
        foreach (var other in store.m_Ranks.Where(r => r.Name != rank))
        {
            store.GrantXP(other.XP - store.GetXP(), "test");
            Assert.True(store.HasNewRank(), other.Name);
            head.EvaluateNextMsg();
            w.Harness.StepSeconds(2.5f);
            Read(w, "the rank's message", StringManager.Get(other.Name), rankWord, faults);
        }

        Assert.True(faults.Count == 0, $"{language}:\n" + string.Join("\n", faults));
    }

    // Waits for a drawn text that holds the name and reads the sentence it stands in.
    private static void Read(GameWorld w, string where, string name, string rankWord, List<string> faults)
    {
        string? drawn = null;
        w.RunUntil(() => (drawn = Drawn(w, name)) is not null, 600, $"{where} shows '{name}'");
        if (!StandsAsAName(drawn!, name, rankWord))
        {
            faults.Add($"{where}: '{name}' is no name in \"{drawn}\"");
        }
    }

    // The share button opens the composer with the post; the back key closes it again.
    private static void Share(GameWorld w, string where, string name, string rankWord, List<string> faults)
    {
        TapOn(w, Part(TalkingHeadState.ScreenObj!, "TalkingHeadMenuRoot/" + UITalkingHeadScreen.SN_ICON_DOCK + "/TwitterLink"));
        w.RunUntil(() => Stack.isStateActive(TweetState.Instance), 300, "the composer is up");
        w.Harness.StepSeconds(0.5f);
        Read(w, where, name, rankWord, faults);
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(TalkingHeadState.Instance), 300, "back on the talking head");
        w.Harness.StepSeconds(0.5f);
    }

    private static string? Drawn(GameWorld w, string name) =>
        ScreenLayout.DrawnLines(w.World).Select(t => string.Join(' ', t.Lines)).FirstOrDefault(t => Squeeze(t).Contains(Squeeze(name), StringComparison.Ordinal));

    // In quotes; or after a colon or the word for a rank (before that word in Korean), ending its clause.
    private static bool StandsAsAName(string drawn, string name, string rankWord)
    {
        var (t, n, k) = (Squeeze(drawn), Squeeze(name), Squeeze(rankWord));
        string[] ends = [".", "!", "?", ",", "。", "！", "？", "、"];
        return t.Contains("「" + n + "」", StringComparison.Ordinal)
            || (k == "등급" && t.Contains(n + k, StringComparison.Ordinal))
            || new[] { ":", "：", k }.Any(before => ends.Any(end => t.Contains(before + n + end, StringComparison.Ordinal)));
    }

    // Upper case without blanks: a line break or a blank before a French "!" changes nothing of the sentence.
    private static string Squeeze(string text) =>
        new(text.ToUpperInvariant().Where(c => !char.IsWhiteSpace(c)).ToArray());
}
