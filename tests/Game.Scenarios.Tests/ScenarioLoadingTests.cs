/*
 * Follows touch through the boot in two halves: while the main menu is being added, the cover is
 * up and the game sees no finger; once the menu is active, the same tap gets through. The first
 * half compares the raw device input with InputManager, which shows that the game holds the touch
 * back and that the tap itself was made.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests;

/// <summary>Boots the game on the default content: the loading cover stays until the main menu has loaded, then lifts.</summary>
public sealed class ScenarioLoadingTests
{
    [Fact]
    public void TheCoverHoldsTouchOffUntilTheMainMenuLiftsIt()
    {
        using var w = GameWorld.WithDefaultContent();
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        // Stops at STATE_ADDING because the cover may already be lifted in a later status.
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { gameStateStatus: GameState.eGameStateStatus.STATE_ADDING }, 120, "the main menu is being added");

        var view = LoadingView.Instance;
        Assert.True(view.showingView);
        Assert.True(view.loadingScreenEnabled);
        Assert.NotNull(view.blackBG);
        Assert.NotNull(view.tipTextInstance);

        // Behind the cover a finger on the screen reaches nothing.
        var finger = new Vector2(200f, 300f);
        w.Harness.Tap(finger);
        w.Step();
        Assert.Equal(1, w.Input.TouchCount);
        Assert.Equal(0, InputManager.touchCount());
        w.Step(2);

        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.False(view.loadingScreenEnabled);
        // Alpha 0 means the fade has ended, not merely begun, when the menu counts as active.
        Assert.Equal(0f, view.blackBG!.color.a);

        w.Harness.Tap(finger);
        w.Step();
        Assert.Equal(1, InputManager.touchCount());
        Assert.Equal(finger, InputManager.getTouch(0).Position);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
