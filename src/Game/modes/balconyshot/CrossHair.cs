/*
 * Keeps an aiming mark at a world point and draws it as a flat texture placed in pixels from the
 * screen centre. SetPosition stores the point and projects it into x and y, which IsPointWithin
 * later compares with a screen position. SetVisible(bool) stamps the start of a transition, and
 * Update turns the time since that stamp into alpha and scale, so it has to be called every frame
 * for the mark to animate.
 */
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The rapid-fire aiming mark over the facade: pops in, pulses while shown, fades out.</summary>
public class CrossHair
{
    public const string FRAME = "cross_hair.png";
    public const float BOUNCE_TIME = 0.5f;
    public const float FADE_TIME = 0.1f;
    public const float PULSE_CYCLE = 2f;
    public const float DEPTH = 30f;

    public Color m_Color = Color.white;
    public UITexture? m_CrossHair;
    public Vector3 m_Location;
    /// <summary>
    /// Negative until the first SetVisible(bool); Update does nothing while it is.
    /// </summary>
    public float m_TransitionStartTime = -1f;
    public bool m_Visible;
    public int x;
    public int y;

    // A finished fade-out is written once, not every frame.
    private bool _settled;

    public CrossHair()
    {
        m_Location = ViewCentre();
        CreatePieces();
        PositionCrossHair();
    }

    private static Vector3 ViewCentre() => Camera.Main.OrNull()?.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, DEPTH)) ?? Vector3.zero;

    public void CreatePieces()
    {
        // Without a live UI or its mosaic m_CrossHair stays null, and the null checks in the
        // drawing methods let position and visibility work without a picture.
        var mosaic = UI.instance.IsAlive() ? UI.instance.getMosaic(FRAME, UI.DefaultLayer) : null;
        if (mosaic is null)
        {
            return;
        }

        m_CrossHair = UITexture.create(mosaic, FRAME, 0, 0, 0);
        m_CrossHair.centerize();
        m_CrossHair.color = new Color(1f, 1f, 1f, 0f);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void SetVisible(bool enable)
    {
        if (m_Visible == enable)
        {
            return;
        }

        if (enable)
        {
            SetPosition(ViewCentre());
        }

        m_Visible = enable;
        // Lets Update run again after a finished fade-out had stopped it.
        _settled = false;
        m_TransitionStartTime = Clock.Time;
        Update();
    }

    public void SetVisible() => m_Visible = true;

    public bool IsVisible() => m_Visible;

    public void SetPosition(Vector3 point)
    {
        m_Location = point;
        PositionCrossHair();
    }

    public Vector3 GetPosition() => m_Location;

    /// <summary>Pixels right of and below the screen centre, kept inside the middle 90 % of the screen.</summary>
    public void GetScreenLocation(out int px, out int py)
    {
        var v = Camera.Main.OrNull()?.WorldToViewportPoint(m_Location) ?? new Vector3(0.5f, 0.5f, 0f);
        var w = CurrentDevice.Width;
        var h = CurrentDevice.Height;
        // Viewport y grows upwards but py grows downwards, hence 1 - v.y below. With a width of
        // 1000, v.x = 0.75 gives 750 - 500 = 250, halved to 125 on an HD UI.
        px = (int)(Math.Clamp(v.x, 0.05f, 0.95f) * w) - (w / 2);
        py = (int)(Math.Clamp(1f - v.y, 0.05f, 0.95f) * h) - (h / 2);
        if (UI.instance.IsAlive() && UI.instance.isHD)
        {
            px /= 2;
            py /= 2;
        }
    }

    public void PositionCrossHair()
    {
        GetScreenLocation(out x, out y);
        m_CrossHair?.pixelsFromCenter(y, x);
    }

    public void SetFade(float f)
    {
        if (m_CrossHair is not null)
        {
            m_CrossHair.color = new Color(m_Color.r, m_Color.g, m_Color.b, m_Color.a * f);
        }
    }

    public void SetScale(float s)
    {
        if (m_CrossHair is not null)
        {
            m_CrossHair.localScale = new Vector3(s, s, 1f);
        }
    }

    public void Update()
    {
        var t = Clock.Time - m_TransitionStartTime;
        if (m_TransitionStartTime < 0f || _settled)
        {
            return;
        }

        float scale;
        if (m_Visible)
        {
            SetFade(t < FADE_TIME ? t / FADE_TIME : 1f);
            // The ease input runs from 0 to 1 during the half-second pop. Then the sine swings the
            // scale between 0.9 and 1.1: t = 1 gives 1.1 and t = 2 gives 0.9. The two-second cycle
            // is one whole sine period, so the wrap does not jump.
            scale = t < BOUNCE_TIME ? Tweens.rpElasticEaseOut(2f * t) : 1f + (0.1f * MathF.Sin(MathF.PI * ((t - BOUNCE_TIME) % PULSE_CYCLE)));
        }
        else
        {
            var f = t < FADE_TIME ? 1f - (t / FADE_TIME) : 0f;
            // The call that writes zero alpha still writes zero scale below; the next one returns
            // early.
            _settled = f <= 0f;
            SetFade(f);
            scale = f;
        }

        SetScale(scale);
    }

    public void Clear()
    {
        m_CrossHair?.destroy();
        m_CrossHair = null;
    }

    public bool IsPointWithin(Vector2 screenPos)
    {
        var w = CurrentDevice.Width;
        var h = CurrentDevice.Height;
        var px = (int)screenPos.x - (w / 2);
        var py = (int)(h - screenPos.y) - (h / 2);
        if (UI.instance.IsAlive() && UI.instance.isHD)
        {
            px /= 2;
            py /= 2;
        }

        // The hit area is a square with its edges included: a height of 720 gives r = 48 either
        // side of the mark.
        var r = h / 15;
        return x - r <= px && px <= x + r && y - r <= py && py <= y + r;
    }
}
