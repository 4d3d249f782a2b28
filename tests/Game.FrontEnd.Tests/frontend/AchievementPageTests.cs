/*
 * Drives the achievements page through the menu's trophy button and reads the result from its
 * rows, its tabs and a rendered shot. Open boots the world, taps the button, waits for the page
 * and returns the menu state, which the tests use to recognise the way back. The small helpers
 * read whatever the static page state currently shows, so they work only after Open. Awards are
 * given through ScoreManager before the page opens, or while it is closed, to see when the lists
 * are read.
 */
using Platform.Device;
using Platform.Input;
using Platform.Scene;
using static Game.PluginManager;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The achievements page from the menu's trophy button: won awards first, paging, the mode tabs and the re-read on return.</summary>
public sealed class AchievementPageTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the size test replaces it; Dispose then releases whichever world is
    /// current.
    /// </summary>
    private GameWorld _w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });

    /// <summary>
    /// The sizes run from 4:3 (1024 by 768) through 3:2 (480 by 320) to about 2.16:1 (2532 by
    /// 1170), so parts that depend on the screen's shape are placed quite differently.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 480, 320 },
        { 800, 480 },
        { 1024, 768 },
        { 1334, 750 },
        { 2048, 1536 },
        { 2532, 1170 },
    };

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    private static UIAchievements Screen => AchievementPageState.UIScreen!;

    private MainMenuState Open()
    {
        var menu = ScenarioSteps.Boot(_w);
        TapOn(_w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/AchievementsBtn"));
        // Both conditions are needed before rows can be read: the state on top of the stack and
        // its screen set up. The extra steps afterwards let the opening fade finish.
        _w.RunUntil(() => Stack.isStateActive(AchievementPageState.Instance) && Screen.IsInited, 300, "the achievements are up");
        _w.Step(30);
        return menu;
    }

    private static UIAchievementItem Row(int i) => Screen.GetRow(i)!;

    private static string Points(int i) => Row(i).Points!.text!;

    /// <summary>
    /// The row's text holds the title on its first line, so what follows the line break is dropped.
    /// </summary>
    private static string Title(int i) => Row(i).Text!.text!.Split('\n')[0];

    /// <summary>
    /// White points mark a won award; locked ones are drawn in another colour.
    /// </summary>
    private static bool White(int i) => Row(i).Points!.textColor == Platform.Maths.Color.white;

    /// <summary>
    /// A missing element counts as not shown, so callers need no null check.
    /// </summary>
    private static bool Shown(UIElement? e) => e is not null && !e.hidden;

    private static void Tap(GameWorld w, string name)
    {
        TapOn(w, Part(Screen.AchievementsList!.SceneObject, name));
        w.Step(20);
    }

    // The page is read from the shot: its panel, title, back arrow, mode tabs and rows change the pixels
    // they lie on, at the first opening and when it is opened again.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryOpeningDrawsThePanelTitleBackArrowTabsAndRowsAtEverySize(int width, int height)
    {
        // The field has already built a world at the default size. It goes first, so that only one
        // world is alive when the static states are used.
        _w.Dispose();
        _w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var menu = Open();
        for (var opening = 1; opening <= 2; opening++)
        {
            // Only drawings below the page's own object are kept, as the shot also holds whatever
            // else the world draws.
            var page = ScreenLayout.Drawing(_w.World, new Platform.Rendering.SoftwareRenderer().Render(_w.World)).Where(p => p.Below(Screen.SceneObject)).ToList();
            Assert.All(page, p => Assert.True(p.Drawn, $"opening {opening}: {p.What} is not drawn"));
            // The tabs are clones made by a UIArray, so they are taken from its items instead of
            // being looked up by name.
            var tabs = Part(Screen.SceneObject, UIAchievements.GAMEMODE_SELECTION).GetComponent<UIArray>()!.items!;
            var parts = new[] { AchievementPageState.PANEL, "PanelTitle", "BackButton" }.Select(n => Screen.SceneObject.FindChildByName(n)!)
                .Concat(tabs).Concat(Enumerable.Range(0, UIAchievements.PER_PAGE).Select(i => Row(i).Text!.SceneObject));
            foreach (var part in parts)
            {
                // A part may consist of several drawings, and one that changed pixels is enough
                // for it to count.
                Assert.True(page.Exists(p => p.Drawn && p.Below(part)), $"opening {opening}: nothing of {part.Name} is drawn");
            }

            TapOn(_w, Part(Screen.SceneObject, AchievementPageState.PANEL + "/BackButton"));
            _w.RunUntil(() => Stack.isStateActive(menu), 300, "back on the menu");
            _w.Step(30);
            // Opening again through the same button makes the second round check a page that has
            // already been closed once.
            TapOn(_w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/AchievementsBtn"));
            _w.RunUntil(() => Stack.isStateActive(AchievementPageState.Instance), 300, "the achievements again");
            _w.Step(30);
        }
    }

    [Fact]
    public void WonAwardsComeFirstInWhiteAndTheLockedOnesFollowInGreyPageByPage()
    {
        // Four awards overflow the first page by one: three fill it, and the fourth leads the
        // second page, where won and locked rows then meet.
        foreach (var id in new[] { eAchievement.BALCONY_9, eAchievement.BALCONY_2, eAchievement.BALCONY_14, eAchievement.BALCONY_5 })
        {
            ScoreManager.Instance.AwardAchievement(id, true);
        }

        var menu = Open();
        ScenarioSteps.WriteShot(_w, "achievements");

        // What the page shows has faded in: its fade asked twice as it opens, the second run ends opaque.
        var shown = Screen.SceneObject.GetComponentsInChildren<UIElementGO>().Where(e => !e.hidden && e.uiObject is not null).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, e => Assert.Equal(1f, e.uiObject!.color.a, 3));

        // Eighteen awards at three rows a page give six pages, numbered 0 to 5.
        Assert.Equal(6, Screen.pageCount);
        Assert.Equal(["MASTER SHOOTER", "ROOM FOR IMPROVEMENT", "BALLOON NEMESIS"], [Title(0), Title(1), Title(2)]);
        Assert.True(White(0) && White(1) && White(2));
        // The expected points come from the first entry of the same sorted list, so the test does
        // not depend on a fixed value.
        Assert.Equal(ScoreManager.Instance.GetAchievements(ScoreManager.GameType.BalconyShot, false)[0].points.ToString(System.Globalization.CultureInfo.InvariantCulture), Points(0));
        // On the first page there is nothing above, so only the down arrow shows.
        Assert.False(Shown(Screen.PageUpElement));
        Assert.True(Shown(Screen.PageDownElement));
        Assert.Contains(_w.Analytics.Events, e => e.Name == AchievementPageState.ACCESSED_EVENT);

        Tap(_w, UIAchievements.PAGE_DOWN);
        Assert.Equal(["BALCONY VIEW CREW", "SHARPSHOOTER", "HIGH SHOOTER"], [Title(0), Title(1), Title(2)]);
        Assert.True(White(0));
        Assert.False(White(1));
        // A locked award shows dashes in place of its points.
        Assert.Equal("--", Points(1));
        Assert.True(Shown(Screen.PageUpElement));
        ScenarioSteps.WriteShot(_w, "achievements_page2");

        // Starting from page 1, six presses would reach 7; the page must stop at 5, the last one.
        for (var i = 0; i < 6; i++)
        {
            UIAchievements.OnClickPageDown(null);
        }

        Assert.Equal(5, Screen.page);
        Assert.Equal(["PENTHOUSE CREW", "SILVER STANDARD", "GOLD STANDARD"], [Title(0), Title(1), Title(2)]);
        Assert.False(Shown(Screen.PageDownElement));

        Tap(_w, UIAchievements.PAGE_UP);
        Assert.Equal(4, Screen.page);

        _w.Harness.TapKey(KeyCode.Escape);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        Assert.Equal([menu], Stack.gameStateList);
    }

    [Fact]
    public void TheModeTabsSwitchListsFromTheFirstPageAndAReturnReadsTheAwardsAgain()
    {
        ScoreManager.Instance.AwardAchievement(eAchievement.PAVEX_7, true);
        var menu = Open();
        // Leaves the first page so that the tab switch below has a page number to reset.
        UIAchievements.OnClickPageDown(null);

        var tabs = Part(Screen.SceneObject, UIAchievements.GAMEMODE_SELECTION).GetComponent<UIArray>()!.items!;
        TapOn(_w, tabs[1]);
        _w.Step(10);
        Assert.Equal(ScoreManager.GameType.Pavex, Screen.gameType);
        Assert.Equal(0, Screen.page);
        Assert.Equal("OLD TRICK, NEW CROWD", Title(0));
        Assert.True(White(0));
        Assert.Equal("TRY THAT AGAIN", Title(1));
        ScenarioSteps.WriteShot(_w, "achievements_pavex");

        // Moves to Pavex's second page, so the switch back also has to start from page 0.
        UIAchievements.OnClickPageDown(null);
        TapOn(_w, tabs[0]);
        _w.Step(10);
        Assert.Equal((ScoreManager.GameType.BalconyShot, 0), (Screen.gameType, Screen.page));
        TapOn(_w, tabs[1]);
        _w.Step(10);

        // Away, another award is won; back, Pavex's first page shows it.
        AchievementPageState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        // Won while the page is closed, so it can only show up if the lists are read again on
        // return.
        ScoreManager.Instance.AwardAchievement(eAchievement.PAVEX_3, true);
        AchievementPageState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(AchievementPageState.Instance), 120, "the page again");
        _w.Step(30);
        // The chosen mode survives the return. The new award takes the first row, the earlier one
        // moves from first to second, and the third row is still locked.
        Assert.Equal((ScoreManager.GameType.Pavex, 0), (Screen.gameType, Screen.page));
        Assert.Equal(["MASTER JUGGLER", "OLD TRICK, NEW CROWD", "TRY THAT AGAIN"], [Title(0), Title(1), Title(2)]);
        Assert.True(White(1) && !White(2));
    }

    [Fact]
    public void ThePageListsEachOfTheTwoModesEighteenAwardsWithTheirOwnDrawnIcons()
    {
        Open();
        var listed = new List<string>();
        foreach (var mode in new[] { 0, 1 })
        {
            // Called directly with the tab's index, 0 for BalconyShot and 1 for Pavex. The switch
            // returns to page 0, which the loop below relies on.
            Screen.OnGameModeChanged(Screen.GameModes!, mode);
            for (var page = 0; page < Screen.pageCount; page++)
            {
                for (var i = 0; i < UIAchievements.PER_PAGE; i++)
                {
                    var icon = Row(i).Icon!;
                    // The lookup uses the icon's frame name and its layer together; without a
                    // matching atlas the icon could not be drawn.
                    Assert.NotNull(UI.instance!.getMosaic(icon.filename, icon.SceneObject.Layer));
                    listed.Add(icon.filename);
                }

                // On the last page this press changes nothing, and the loop ends there.
                UIAchievements.OnClickPageDown(null);
            }
        }

        // Two modes with eighteen icons each make 36, so one icon used twice would lower the
        // count.
        Assert.Equal(36, listed.Distinct().Count());
        Assert.Contains("BALCONY_18.png", listed);
        Assert.Contains("PAVEX_1.png", listed);
        Assert.DoesNotContain(listed, f => f.StartsWith("TRICK", StringComparison.Ordinal) || f.StartsWith("SOCIAL", StringComparison.Ordinal));
    }
}
