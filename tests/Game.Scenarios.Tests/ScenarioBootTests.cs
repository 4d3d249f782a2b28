/*
 * Checks what a finished boot leaves behind: the state stack, touch, the loading cover, the scenes
 * loaded, the log and the analytics. Each test builds its own GameWorld and disposes it on exit,
 * while the game's side is read through statics such as GameStateManager.Instance and
 * Scenes.LoadedScenes. The two boot tests must call Boot before those reads; the bundle table test
 * needs only the installed content.
 */
using Platform.Content;
using Platform.Device;
using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>Boots the game on the default content, from the first scene to the main menu.</summary>
public sealed class ScenarioBootTests
{
    [Fact]
    public void TheGameBootsToTheMainMenuWhichLiftsTheCoverAndGivesTouchBack()
    {
        using var w = GameWorld.WithDefaultContent();
        var mainMenu = Boot(w);

        Assert.Equal(GameState.eGameStateStatus.STATE_ACTIVE, mainMenu.gameStateStatus);
        Assert.True(mainMenu.Enabled);
        Assert.Equal([mainMenu], GameStateManager.Instance.gameStateList);
        Assert.Same(GameStateManager.Obj.Transform, mainMenu.Transform.Parent);
        Assert.True(GameManager.sentActivate);

        // The menu's own request is given back after the logos, the start-up one by the cover's fade-out.
        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.False(LoadingView.Instance.showingView);
        Assert.True(w.World.Time.TimeAsDouble >= MainMenuState.LOGO_SECONDS);
        Assert.True(MusicPlayer.Instance.IsCurrent(MainMenuState.MENU_MUSIC));

        // Take(4) pins the order of the opening scenes only; QuickLinks is checked by presence, so
        // the scenes after MainLoader may come in any order.
        Assert.Equal(["Boot", "Logos_ipad", "loading_ipad", "MainLoader"], Scenes.LoadedScenes.Take(4));
        Assert.Contains("QuickLinks", Scenes.LoadedScenes);
        Assert.False(LoadingView.Instance.loadingScreenEnabled);
        Assert.True(w.Log.Contains("Device Model: Headless", LogLevel.Info));
        Assert.True(w.Log.Contains("Processor Count: 4", LogLevel.Info));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);

        // The first add of an install logs "Install"; then one "Screen View", in the frame the state became active.
        Assert.Equal(["Install", "Screen View"], w.Analytics.Events.Select(e => e.Name));
        var view = w.Analytics.Events[1];
        Assert.Equal("Screen View", view.Name);
        // Holds only while no step lies between Boot and this line: one more frame would move
        // w.Frame past the frame stored on the event.
        Assert.Equal(w.Frame, view.Frame);
        Assert.Equal("MainMenuState", view.Properties["ScreenName"]);
        Assert.Equal("2024-05-17 09:30:15", view.Properties["Timestamp"]);
        Assert.Equal(PluginManager.sessionID.ToString(System.Globalization.CultureInfo.InvariantCulture), view.Properties["SessionID"]);
        Assert.NotEqual(0, PluginManager.sessionID);

        // A screen view sent per frame, not per activation, would push the count above 2 here.
        w.Step(60);
        Assert.Equal(2, w.Analytics.Events.Count);
    }

    [Fact]
    public void ASmallScreenBootsTheIphoneScenesAndTheManagersOutliveASceneChange()
    {
        // This size picks the iphone variants of the logo and loading scenes, where the default
        // device gets the ipad ones.
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 479, ScreenHeight = 320 });
        var mainMenu = Boot(w);

        Assert.Equal(["Boot", "Logos_iphone", "loading_iphone", "MainLoader"], Scenes.LoadedScenes.Take(4));

        // The builder adds nothing, so the objects still alive ten frames later were carried over
        // the change.
        w.Harness.Services.SceneRegistry.Register("Empty", _ => { });
        Scenes.LoadScene("Empty");
        w.Step(10);

        Assert.True(mainMenu.IsAlive());
        Assert.True(GameManager.Obj.IsAlive());
        Assert.True(PluginManager.Obj.IsAlive());
        Assert.True(AdmobScript.Instance.IsAlive());
        Assert.True(mainMenu.IsThisStateActive());
        // Still the two boot events: outliving the scene must not log the menu's activation again.
        Assert.Equal(2, w.Analytics.Events.Count);
    }

    [Fact]
    public void TheShippedBundleTableHasNoBundles()
    {
        using var w = GameWorld.WithDefaultContent();
        var table = GameManager.GetBuildDLCData();
        Assert.NotNull(table);
        Assert.Equal(string.Empty, table["url"]);
        Assert.Equal(string.Empty, table["target"]);
        Assert.Empty(Assert.IsType<List<object?>>(table["data"]));
    }
}
