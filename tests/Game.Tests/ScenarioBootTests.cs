/*
 * Checks what a boot on the default content leaves behind: the active state, held touch, loaded
 * scenes, log and analytics, and which objects outlive a scene change. Boot drives the shared
 * start-up, while the bundle table test reads its data without booting. Each test owns a
 * GameWorld, whose creation and disposal reset the game's statics, so none depends on another's
 * order.
 */
using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Game.Tests;

/// <summary>Boots the game on the default content, from the first scene to the main menu.</summary>
public sealed class ScenarioBootTests
{
    private static MainMenuState Boot(GameWorld w)
    {
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        // The state may not exist yet, or exist before it is active; the pattern is false in both
        // cases, so the wait goes on, for up to 120 frames.
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 120, "the main menu is active");
        return w.World.FindObjectOfType<MainMenuState>()!;
    }

    [Fact]
    public void TheGameBootsToTheMainMenuWithTouchStillHeldOff()
    {
        using var w = GameWorld.WithDefaultContent();
        var mainMenu = Boot(w);

        Assert.Equal(GameState.eGameStateStatus.STATE_ACTIVE, mainMenu.gameStateStatus);
        Assert.True(mainMenu.Enabled);
        Assert.Equal([mainMenu], GameStateManager.Instance.gameStateList);
        Assert.Same(GameStateManager.Obj.Transform, mainMenu.Transform.Parent);
        Assert.True(GameManager.sentActivate);

        // The start-up request stands until the loading view's first fade-out releases it.
        Assert.False(InputManager.isTouchEnabled);
        // The count is checked as well as the flag, because touch would also read as disabled with
        // several requests outstanding.
        Assert.Equal(1, InputManager.touchDisableRefCount);

        // The default device gets the "_ipad" scenes; the comparison covers load order too.
        Assert.Equal(["Boot", "Logos_ipad", "loading_ipad", "MainLoader"], Scenes.LoadedScenes);
        Assert.NotNull(w.World.Find("LoadingScene/LoadingCamera"));
        Assert.True(w.Log.Contains("Device Model: Headless", LogLevel.Info));
        Assert.True(w.Log.Contains("Processor Count: 4", LogLevel.Info));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);

        // One "Screen View", in the frame the state became active, stamped in the fixed form.
        var view = Assert.Single(w.Analytics.Events);
        Assert.Equal("Screen View", view.Name);
        // Nothing has stepped since Boot's wait ended, so w.Frame is still the frame in which the
        // state was first seen active.
        Assert.Equal(w.Frame, view.Frame);
        Assert.Equal("MainMenuState", view.Properties["ScreenName"]);
        // This is GameWorld.LocalNow as reported by the fixed clock, so the text is the same on
        // every run.
        Assert.Equal("2024-05-17 09:30:15", view.Properties["Timestamp"]);
        Assert.Equal(PluginManager.sessionID.ToString(System.Globalization.CultureInfo.InvariantCulture), view.Properties["SessionID"]);
        Assert.NotEqual(0, PluginManager.sessionID);

        // Sixty further frames show that the view is not sent again while the state stays active.
        w.Step(60);
        Assert.Single(w.Analytics.Events);
    }

    [Fact]
    public void ASmallScreenBootsTheIphoneScenesAndTheManagersOutliveASceneChange()
    {
        // This screen size selects the "_iphone" scenes, unlike the default device in the test
        // above.
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 479, ScreenHeight = 320 });
        var mainMenu = Boot(w);

        Assert.Equal(["Boot", "Logos_iphone", "loading_iphone", "MainLoader"], Scenes.LoadedScenes);

        // The scene's builder adds nothing, so the objects found alive afterwards must have
        // survived the change rather than been built again.
        w.Harness.Services.SceneRegistry.Register("Empty", _ => { });
        Scenes.LoadScene("Empty");
        w.Step(10);

        Assert.True(mainMenu.IsAlive());
        Assert.True(GameManager.Obj.IsAlive());
        Assert.True(PluginManager.Obj.IsAlive());
        Assert.True(AdmobScript.Instance.IsAlive());
        Assert.True(mainMenu.IsThisStateActive());
        // Still the boot's single event: changing the scene under the active state reports no new
        // screen view.
        Assert.Single(w.Analytics.Events);
    }

    [Fact]
    public void TheShippedBundleTableHasNoBundles()
    {
        using var w = GameWorld.WithDefaultContent();
        var table = GameManager.GetBuildDLCData();
        Assert.NotNull(table);
        Assert.Equal(string.Empty, table["url"]);
        Assert.Equal(string.Empty, table["target"]);
        // The type is checked first, so a missing or differently typed "data" entry fails instead
        // of passing as empty.
        Assert.Empty(Assert.IsType<List<object?>>(table["data"]));
    }
}
