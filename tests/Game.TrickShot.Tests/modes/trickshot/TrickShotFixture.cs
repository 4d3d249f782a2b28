using Platform.Content;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.trickshot;

/// <summary>
/// The game booted on its default content to the main menu, then a Trick Shot level entered the way
/// the level select's tile enters it: the level handed over and the mode's state shown.
/// </summary>
public sealed class TrickShotFixture : IDisposable
{
    public TrickShotFixture(string level = "CapeTown", KSStateBasedGame.State until = KSStateBasedGame.State.Playing, Platform.Device.DeviceInfo? device = null)
    {
        W = GameWorld.WithDefaultContent(device);
        W.World.Random.InitState(35);
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        W.RunUntil(() => W.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.gameType = PluginManager.eGameType.TRICK_SHOT;
        LvlSelectState.Instance.startGame(TrickShotState.Instance, level);
        W.RunUntil(() => TrickShot.Instance is { } g && g.GetState() == until, 3000, "the level reaches " + until);
        Game = TrickShot.Instance!;
    }

    public GameWorld W { get; }

    public TrickShot Game { get; }

    public TSSoccerBall Ball => Game.SoccerBall!;

    public Camera Camera => Camera.Main!;

    public void RunUntilState(TrickShot.TSGamePlayState state, int frames = 600) =>
        W.RunUntil(() => Game.m_GamePlayState == state, frames, "the shot cycle reaches " + state);

    /// <summary>The ball's place on the screen, in pixels.</summary>
    public Vector2 BallOnScreen()
    {
        var s = Camera.WorldToScreenPoint(Ball.Transform.Position);
        return new Vector2(s.x, s.y);
    }

    /// <summary>A finger put on the ball and dragged by the offset over some frames, then held there.</summary>
    public void DragFromBall(Vector2 offset, int frames = 12)
    {
        var start = BallOnScreen();
        var input = W.Input;
        input.Source.Press(0, start);
        W.Step();
        for (var i = 1; i <= frames; i++)
        {
            input.Source.Move(0, start + (offset * (i / (float)frames)));
            W.Step();
        }

        // Let the delayed samples be taken.
        W.Step(12);
    }

    public void Release()
    {
        W.Input.Source.Release(0);
        W.Step();
    }

    public void Dispose() => W.Dispose();
}
