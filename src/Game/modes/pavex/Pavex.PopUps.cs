using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>The mode's pop-ups: points flying to the score, messages in turn colours.</summary>
public partial class Pavex
{
    // ---- pop-ups -------------------------------------------------------------------------------

    /// <summary>
    /// Scores the points (through the base, so the pop-up override is not run again), adds the bonus
    /// seconds, and shows a pop-up that flies to the points text; an overlapping live pop-up takes the
    /// new one over instead.
    /// </summary>
    public void ShowPointPopUp(int points, Vector3 position, string? caption, int timeBonus)
    {
        base.AddPoints(points);
        if (timeBonus > 0 && m_TrackControl.IsAlive())
        {
            m_TrackControl.AddTime(timeBonus);
        }

        var pairs = Math.Max(1, Math.Min(m_PopUpTextColors.Length, m_PopUpBckgndColors.Length));
        _lastColor = (_lastColor + 1) % pairs;
        var popUp = _popUpPool.Take();
        if (popUp is null)
        {
            popUp = new PXPopUp(this, points, timeBonus, caption, position, PointsDestination(), ColorAt(m_PopUpTextColors, _lastColor), ColorAt(m_PopUpBckgndColors, _lastColor));
        }
        else
        {
            popUp.Set(this, points, timeBonus, caption, position, PointsDestination(), ColorAt(m_PopUpTextColors, _lastColor), ColorAt(m_PopUpBckgndColors, _lastColor));
        }

        foreach (var live in m_PopUps)
        {
            if (live.Overlaps(popUp))
            {
                live.Absorb(popUp);
                popUp.Hide();
                _popUpPool.Give(popUp);
                return;
            }
        }

        m_PopUps.Add(popUp);
    }

    /// <summary>The points text's screen point; the top centre while the HUD is not there to fly to.</summary>
    public Vector3 PointsDestination()
    {
        var hud = UIPavexHUD.Instance;
        var text = UIPavexHUD.IsReady && hud.IsAlive() ? hud.PointsTxt : null;
        var instance = text is null ? null : text.uitextI;
        if (instance is null)
        {
            return new Vector3(UI.Screen_width / 2f, 0f, 5f);
        }

        return new Vector3(instance.xPos - (instance.width / 4f), -instance.yPos, 5f);
    }

    /// <summary>Points scored from outside the mode's own code show up somewhere on screen.</summary>
    public override void AddPoints(int points)
    {
        if (points <= 0)
        {
            return;
        }

        var random = World.Random;
        var main = Camera.Main;
        var viewport = new Vector3(random.Range(0f, 1f), random.Range(0f, 1f), 5f);
        ShowPointPopUp(points, main.IsAlive() ? main.ViewportToWorldPoint(viewport) : Vector3.zero, null, 0);
    }

    public void ShowMessagePopUp(Vector3 position, string? caption, bool useDifferentColorsFromPrevious)
    {
        msgPopups ??= new List<BSPopUp>();
        if (useDifferentColorsFromPrevious)
        {
            var pairs = Math.Max(1, Math.Min(m_PopUpTextColors.Length, m_PopUpBckgndColors.Length));
            _lastMessageColor = (_lastMessageColor + 1) % pairs;
        }

        var popUp = _messagePool.Take();
        if (popUp is null)
        {
            popUp = new BSPopUp(this, 0, 0, caption, position, ColorAt(m_PopUpTextColors, _lastMessageColor), ColorAt(m_PopUpBckgndColors, _lastMessageColor));
        }
        else
        {
            popUp.SetPoint(this, 0, 0, caption, position, ColorAt(m_PopUpTextColors, _lastMessageColor), ColorAt(m_PopUpBckgndColors, _lastMessageColor));
        }

        msgPopups.Add(popUp);
    }

    // Point pop-ups and messages a show has up at once at most, made while the level loads so a hit builds none.
    private const int KEPT_POINT_POPUPS = 6;
    private const int KEPT_MESSAGE_POPUPS = 3;

    /// <summary>Fills the pop-up pools ahead, each pop-up laid out once with long texts so its pieces hold any later one.</summary>
    public void PreparePopUps()
    {
        msgPopups ??= new List<BSPopUp>(KEPT_MESSAGE_POPUPS);
        while (_popUpPool.Count < KEPT_POINT_POPUPS)
        {
            var popUp = new PXPopUp(this, 999999, 99, "Perfect", Vector3.zero, Vector3.zero, Color.white, Color.white);
            popUp.Hide();
            _popUpPool.Give(popUp);
        }

        while (_messagePool.Count < KEPT_MESSAGE_POPUPS)
        {
            var popUp = new BSPopUp(this, 0, 0, "Perfect", Vector3.zero, Color.white, Color.white);
            popUp.Hide();
            _messagePool.Give(popUp);
        }
    }

    /// <summary>
    /// Gives the pooled point pop-ups their splats once the HUD's atlas is up (the level's load comes before
    /// it), so no hit makes one.
    /// </summary>
    public void PreparePopUpSplats()
    {
        if (!BSPopUp.CanPrepare())
        {
            return;
        }

        // A pop-up that has its splat takes it again and makes nothing.
        var points = new List<PXPopUp>(KEPT_POINT_POPUPS);
        while (_popUpPool.Take() is { } popUp)
        {
            popUp.Set(this, 999999, 99, "Perfect", Vector3.zero, Vector3.zero, Color.white, Color.white);
            popUp.Hide();
            points.Add(popUp);
        }

        for (var i = points.Count - 1; i >= 0; i--)
        {
            _popUpPool.Give(points[i]);
        }

        var messages = new List<BSPopUp>(KEPT_MESSAGE_POPUPS);
        while (_messagePool.Take() is { } popUp)
        {
            popUp.SetPoint(this, 0, 0, "Perfect", Vector3.zero, Color.white, Color.white);
            popUp.Hide();
            messages.Add(popUp);
        }

        for (var i = messages.Count - 1; i >= 0; i--)
        {
            _messagePool.Give(messages[i]);
        }
    }

    private static Color ColorAt(Color[] colors, int i) => colors.Length == 0 ? Color.white : colors[i % colors.Length];
}
