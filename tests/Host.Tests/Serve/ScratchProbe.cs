/*
 * Serves the whole game in Pavex mode to a browser page, clicks tile 0 of the level select and
 * records what follows. The results are two screenshots and a text log under /tmp/scratch for a
 * person to read. Nothing is asserted, so a pass only means that no step threw.
 */
using Game;
using Host.Serve;
using Players;
using Platform.Scene;
using Platform.Input;
namespace Host.Tests.Serve;

public sealed class ScratchProbe
{
    [Fact]
    public async Task Probe()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c, PluginManager.eGameType.PAVEX), 1000, 600, time.Token, 1.5);
        await page.UntilInWorldAsync("Pavex's level select", _ => GameStateManager.Instance.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited);
        await Task.Delay(1000);
        var log = new System.Text.StringBuilder();
        await page.ScreenshotAsync("/tmp/scratch/p1.png");
        var at = await page.InWorldAsync(_ =>
        {
            // The tile's y is added to the screen height before PagePointAsync turns the point
            // into page coordinates: -200 on a 600 high screen gives 400.
            var ui = Fingers.Part(GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN).GetComponent<UIElement>()!.uiObject!;
            return (ui.position.x, UI.Screen_height + ui.position.y, UI.Screen_height, UI.Screen_width);
        });
        log.AppendLine($"tile at {at}");
        log.AppendLine((await page.EvaluateAsync("JSON.stringify([window.devicePixelRatio, document.getElementById('screen').width, document.getElementById('screen').height, document.getElementById('screen').getBoundingClientRect(), document.getElementById('stage').clientWidth, document.getElementById('stage').clientHeight])")).ToString());
        var (x, y) = await page.PagePointAsync(at.Item1, at.Item2);
        log.AppendLine($"page {x} {y}");
        await page.MouseAsync("mouseMoved", x, y, "none", 0);
        await page.MouseAsync("mousePressed", x, y, "left", 1);
        // The button stays down here, so the touches logged next are read while the press lasts.
        await Task.Delay(300);
        log.AppendLine(await page.InWorldAsync(w => string.Join(";", w.GetService<InputState>()!.Touches.Select(t => t.Position.ToString()))));
        await page.MouseAsync("mouseReleased", x, y, "left", 0);
        // Six samples a second apart show which state the click led to and when.
        for (int i = 0; i < 6; i++)
        {
            await Task.Delay(1000);
            log.AppendLine(await page.InWorldAsync(w => $"{w.Time.FrameCount} lvl={GameStateManager.Instance.isStateActive(LvlSelectState.Instance)} pavex={GameStateManager.Instance.isStateActive(PavexState.Instance)} htp={GameStateManager.Instance.isStateActive(HowToPlayState.Instance)} inst={PavexState.Instance.GetGameInstance()} touch={InputManager.touchEnabled} cover={LoadingView.Instance.showingView}"));
        }
        await page.ScreenshotAsync("/tmp/scratch/p2.png");
        // File.WriteAllText creates no folders, so /tmp/scratch must exist by now.
        File.WriteAllText("/tmp/scratch/probe.txt", log.ToString() + page.Game.Output + page.Game.Error);
    }
}
