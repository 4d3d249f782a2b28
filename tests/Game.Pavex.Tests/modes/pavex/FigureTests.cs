using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.pavex;

/// <summary>The juggler on the stage: its clips move its body, its ball falls onto the stage when dropped.</summary>
public sealed class FigureTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Explore()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "China");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        var player = new PavexPlayer(_w.Fingers, game) { MinRatio = 1f };
        var n = 0;
        var last = "";
        var due = 0f;
        player.EachFrame = () =>
        {
            var ap = PXAnimationPlayer.Instance;
            var name = ap.IsAlive() ? ap.GetCurrentAnimationName() ?? "" : "";
            if (name != last)
            {
                last = name;
                due = _w.World.Time.Time + 0.7f;
            }

            if (due > 0f && _w.World.Time.Time >= due && n < 30)
            {
                due = 0f;
                Shot($"explore_{n++:00}_{name}");
            }
        };
        player.PlayToSummary();
    }

    private void Shot(string name)
    {
        var frame = new SoftwareRenderer().Render(_w.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }
}
