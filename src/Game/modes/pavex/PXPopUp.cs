using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A point pop-up: the splat with the points where the score was made, held briefly, then flown to
/// the HUD's points text as it fades; when it goes, the points counter catches up with the score.
/// </summary>
public class PXPopUp : BSPopUp
{
    public const float POINTS_ANIM_DELAY_TIME = 0.45f;

    public Vector3 m_PointsDest;

    /// <summary>pointsDest is the points text's screen point in pixels, y counted from the top.</summary>
    public PXPopUp(KSGame game, int points, int time, string? comment, Vector3 position, Vector3 pointsDest, Color textColor, Color bkgndColor)
        : base(game)
    {
        Set(game, points, time, comment, position, pointsDest, textColor, bkgndColor);
    }

    /// <summary>Fills the pop-up (a new or a pooled one) and shows it where the score was made.</summary>
    public void Set(KSGame game, int points, int time, string? comment, Vector3 position, Vector3 pointsDest, Color textColor, Color bkgndColor)
    {
        SetPoint(game, points, time, comment, position, textColor, bkgndColor);
        FADE_IN_TIME = 0.1f;
        FADE_OUT_TIME = 0.2f;
        LIFE_TIME = 0.8f;
        var camera = Camera.Main;
        m_Location = camera.IsAlive() ? camera.WorldToViewportPoint(position) : new Vector3(0.5f, 0.5f, 5f);
        float w = UI.Screen_width;
        float h = UI.Screen_height;
        m_PointsDest = new Vector3((pointsDest.x / (w * 0.5f)) - 1f, ((h - pointsDest.y) / (h * 0.5f)) - 1f, 5f);
        PositionPieces();
        Update();
    }

    protected override bool PositionsItself => true;

    public override void GetScreenLocation(out int x, out int y)
    {
        var age = Clock.Time - m_ShowTime;
        var f = age >= LIFE_TIME ? 1f : age > POINTS_ANIM_DELAY_TIME ? (age - POINTS_ANIM_DELAY_TIME) / (LIFE_TIME - POINTS_ANIM_DELAY_TIME) : 0f;
        var b = Easing.Sinusoidal.easeInOut(f);
        var v = ((1f - b) * m_Location) + (b * m_PointsDest);
        var u = v.x;
        var wv = 1f - v.y;
        if (m_bClampNonSpecialPositioningPopups)
        {
            u = Math.Clamp(u, 0.2f, 0.8f);
            wv = Math.Clamp(wv, 0.1f, 0.8f);
        }

        var sw = UI.Screen_width;
        var sh = UI.Screen_height;
        x = (int)(u * sw) - (sw / 2);
        y = (int)(wv * sh) - (sh / 2);
        if (IsHD)
        {
            x /= 2;
            y /= 2;
        }
    }

    /// <summary>Gone, and the shown total catches up with the score manager's points.</summary>
    public override void Hide()
    {
        Clear();
        var game = Pavex.Instance;
        if (game.IsAlive())
        {
            game.m_CurrPoints = game.GetPoints();
        }

        m_Visible = false;
    }

    public override void Update()
    {
        PositionPieces();
        base.Update();
    }
}
