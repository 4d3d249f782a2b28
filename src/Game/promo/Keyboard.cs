using System.Collections;
using Platform.Canvas;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The score board's own on-screen keyboard: key buttons whose labels follow the shift key, a
/// backspace that repeats while held, and slides up from the bottom edge. The typed text is one
/// string shared with the name labels.
/// </summary>
public class Keyboard : Behaviour
{
    public const int MAX_LENGTH = 15;
    public const float REPEAT_DELAY = 0.5f;
    public const float REPEAT_INTERVAL = 0.06f;
    public const float SLIDE_SPEED = 4f;
    public const string BACKSPACE = "backspace";

    public static readonly Color32 colorNormal = new(128, 128, 128, 255);
    public static readonly Color32 colorPressed = new(45, 45, 45, 255);

    public static string keyboardString = "";

    public RectTransform? keyboard;
    public InputField? inputField;
    public bool isShiftPressed;
    public bool isVisible;
    public RectTransform? labelRT;
    public SceneObject? blocker;
    public bool shiftFlag;

    // The running backspace repeat: a release stops this one only, never a slide on the same keyboard.
    private Routine? m_backspaceRepeat;

    static Keyboard()
    {
        GameStatics.RegisterReset(() => keyboardString = "");
    }

    public void PrintSymbol(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var symbol = s.ToLowerInvariant();
        if (isShiftPressed)
        {
            symbol = symbol.ToUpperInvariant();
        }

        if (symbol.ToLowerInvariant() == BACKSPACE)
        {
            if (keyboardString.Length > 0)
            {
                keyboardString = keyboardString[..^1];
            }
        }
        else
        {
            keyboardString += symbol;
        }

        if (keyboardString.Length > MAX_LENGTH)
        {
            keyboardString = keyboardString[..MAX_LENGTH];
        }

        ShowText();
    }

    public void ShiftPress()
    {
        isShiftPressed = !isShiftPressed;
        UpdateButtonSymbols();
    }

    public void UpdateButtonSymbols()
    {
        if (isShiftPressed == shiftFlag)
        {
            return;
        }

        shiftFlag = isShiftPressed;
        RecaseLabels(recolourShift: true);
    }

    /// <summary>Re-cases the labels without touching the shift key's picture.</summary>
    public void Backspace() => RecaseLabels(recolourShift: false);

    public void BackspacePressUI(bool state)
    {
        var host = TyGlobals.menu.IsAlive() && TyGlobals.menu!.keyboard.IsAlive() ? TyGlobals.menu.keyboard! : this;
        if (state)
        {
            PrintSymbol(BACKSPACE);
            host.StopRoutine(host.m_backspaceRepeat);
            host.m_backspaceRepeat = host.StartRoutine(BackspaceRepeat());
            return;
        }

        host.StopRoutine(host.m_backspaceRepeat);
        host.m_backspaceRepeat = null;
    }

    public void Show() => StartRoutine(ShowYield());

    public void Hide() => StartRoutine(HideYield());

    public static string GetString(string str)
    {
        keyboardString = str ?? "";
        return keyboardString;
    }

    public static void SetKeybordString(Label? txt)
    {
        if (txt.IsAlive())
        {
            keyboardString = txt!.Content;
        }
    }

    public static void CharColorNormal(Label? txt) => Tint(txt, colorNormal);

    public static void CharColorPressed(Label? txt) => Tint(txt, colorPressed);

    public static void ImageColorNormal(Image? img) => Tint(img, colorNormal);

    public static void ImageColorPressed(Image? img) => Tint(img, colorPressed);

    public void Main()
    {
    }

    /// <summary>Slides in over 0.25 s of real time; the blocker takes touches meanwhile.</summary>
    public IEnumerator ShowYield()
    {
        SceneObject.SetActive(true);
        SetBlocker(true);

        // the field starts with the text the keys will edit
        ShowText();
        var h = HalfHeight();
        var start = Clock.RealTimeSinceStartup;
        while (true)
        {
            var t = (Clock.RealTimeSinceStartup - start) * SLIDE_SPEED;
            SetY(-h + 2f * h * Math.Clamp(t, 0f, 1f));
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        yield return null;
        SetY(h);
        SetBlocker(false);
        isVisible = true;
    }

    /// <summary>Slides out over 0.25 s of real time, then switches the keyboard and the blocker off.</summary>
    public IEnumerator HideYield()
    {
        isVisible = false;
        SetBlocker(true);
        var h = HalfHeight();
        var start = Clock.RealTimeSinceStartup;
        while (true)
        {
            var t = (Clock.RealTimeSinceStartup - start) * SLIDE_SPEED;
            SetY(h - 2f * h * Math.Clamp(t, 0f, 1f));
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        yield return null;
        SetY(-h);

        // the blocker lies over the whole canvas, not only the keyboard: left on, it would swallow every tap
        SetBlocker(false);
        SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        shiftFlag = true;
        UpdateButtonSymbols();
    }

    // Repeats on game time, so it stalls while the game's time is stopped.
    private IEnumerator BackspaceRepeat()
    {
        var next = Clock.Time + REPEAT_DELAY;
        while (true)
        {
            if (Clock.Time > next)
            {
                PrintSymbol(BACKSPACE);
                next = Clock.Time + REPEAT_INTERVAL;
            }

            yield return null;
        }
    }

    private void RecaseLabels(bool recolourShift)
    {
        if (!keyboard.IsAlive())
        {
            return;
        }

        foreach (var key in keyboard!.Transform.Children)
        {
            var isShift = key.SceneObject.Name.ToLowerInvariant() == "shift";
            foreach (var child in key.Children)
            {
                if (child.SceneObject.Name == "Text")
                {
                    var label = child.SceneObject.GetComponent<Label>();
                    if (label is not null)
                    {
                        label.Content = shiftFlag ? label.Content.ToUpperInvariant() : label.Content.ToLowerInvariant();
                    }
                }
                else if (recolourShift && isShift && child.SceneObject.Name == "Picture")
                {
                    Tint(child.SceneObject.GetComponent<Image>(), isShiftPressed ? colorPressed : colorNormal);
                }
            }
        }
    }

    private void ShowText()
    {
        if (inputField.IsAlive())
        {
            inputField!.Value = keyboardString;
        }
    }

    private float HalfHeight()
    {
        var rect = GetComponent<RectTransform>();
        return rect is null ? 0f : rect.Size.y / 2f;
    }

    private void SetY(float y)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.x, y);
        }
    }

    private void SetBlocker(bool on)
    {
        if (blocker.IsAlive())
        {
            blocker!.SetActive(on);
        }
    }

    private static void Tint(Graphic? graphic, Color32 color)
    {
        if (graphic.IsAlive())
        {
            graphic!.Color = color;
        }
    }
}

/// <summary>The typing caret: shown at 0.6 alpha while game time modulo 0.8 s lies between 0.2 and 0.6 s.</summary>
public class TextCaret : Behaviour
{
    public const float VISIBLE_ALPHA = 0.6f;

    /// <summary>The alpha at game time t: a triangle wave of 2t with height 0.8, shown above half its height.</summary>
    public static float AlphaAt(float t)
    {
        var x = 2f * t;
        var period = 1.6f;
        var phase = x - MathF.Floor(x / period) * period;
        var w = 0.8f - MathF.Abs(phase - 0.8f);
        return w > 0.4f ? VISIBLE_ALPHA : 0f;
    }

    protected override void OnUpdate()
    {
        var image = GetComponent<Image>();
        if (image is not null)
        {
            image.Alpha = AlphaAt(Clock.Time);
        }
    }
}
