using Platform.Scene;
using Players;

namespace Game.Tests.frontend;

/// <summary>What a mode's own screens picture: its level tiles' flags and its tutorial's pages.</summary>
public sealed class ModePicturesTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static TheoryData<PluginManager.eGameType> Modes => new(GameRoad.Modes);

    private static string[] FlagsOf(PluginManager.eGameType mode) => mode switch
    {
        PluginManager.eGameType.BALCONY_SHOT => BalconyShot.CountryFlags,
        PluginManager.eGameType.TRICK_SHOT => TrickShot.CountryFlags,
        _ => Pavex.CountryFlags,
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachLevelTileShowsTheFlagOfItsOwnCountry(PluginManager.eGameType mode)
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        road.OpenLevelSelect(mode);

        var flags = FlagsOf(mode);
        for (var i = 0; i < GameRoad.LevelsOf(mode).Count; i++)
        {
            var flag = GameRoad.Tile(i).SceneObject.FindChildByName(UILvlSelectItem.FLAG)!.GetComponent<UITextureGO>()!;
            Assert.Equal(flags[i], flag.filename);
            Assert.True(global::Content.FrontEndArt.HasFlag(flag.filename), $"{flag.filename} is painted");
            Assert.False(flag.texture!.hidden);
        }

        // Trick Shot's cities lie in other countries than Balcony Shot's
        Assert.Empty(TrickShot.CountryFlags.Intersect(BalconyShot.CountryFlags));
    }

    [Fact]
    public void EachModesTutorialShowsItsOwnPicturesWhateverModeCameBefore()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        new GameRoad(w.Fingers).ToMainMenu();

        // a mode's game loads the tutorial's screen with its in-game menus
        HowToPlayState.Instance.StartRoutine(HowToPlayState.LoadHowToPlayMenu());
        w.RunUntil(() => HowToPlayState.ScreenObj is not null, 300, "the tutorial's screen is loaded");
        foreach (var (mode, atlas) in new[]
        {
            (PluginManager.eGameType.BALCONY_SHOT, "balconyshotfe"),
            (PluginManager.eGameType.TRICK_SHOT, "trickshotfe"),
            (PluginManager.eGameType.PAVEX, "pavexfe"),
            (PluginManager.eGameType.TRICK_SHOT, "trickshotfe"),
        })
        {
            LvlSelectState.gameType = mode;
            HowToPlayState.PushMe(null);
            w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance) && HowToPlayState.UIScreen!.IsInited, 300, "the tutorial is up");
            w.Step(30);

            var picture = HowToPlayState.UIScreen!.GetUIGO<UITextureGO>(UIHowToPlayScreen.IMG)!.texture!;
            Assert.Equal(atlas, picture.manager!.texturePackerConfigName);
            Assert.False(picture.hidden);

            HowToPlayState.PopMe(null);
            w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance), 300, "the menu is back");
        }
    }
}
