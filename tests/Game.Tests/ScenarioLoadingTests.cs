using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests;

/// <summary>Boots the game on the default content and lifts the loading cover, as the main menu does once it has loaded.</summary>
public sealed class ScenarioLoadingTests
{
    [Fact]
    public void TheLoadingViewsFirstFadeOutReleasesTheStartUpTouchLock()
    {
        using var w = GameWorld.WithDefaultContent();
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 120, "the main menu is active");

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

        var fade = view.hideView();
        w.RunUntil(() => fade!.IsDone, 60, "the cover is lifted");

        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.False(view.loadingScreenEnabled);
        Assert.Equal(0f, view.blackBG!.color.a);

        w.Harness.Tap(finger);
        w.Step();
        Assert.Equal(1, InputManager.touchCount());
        Assert.Equal(finger, InputManager.getTouch(0).Position);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
