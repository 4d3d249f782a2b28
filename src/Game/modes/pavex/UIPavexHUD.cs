/*
 * Drives an in-game HUD that sits on a loaded scene object: its points bar, tier markers, clock
 * text and lifetime. Load finds or requests the object, OnLoad starts OnInit on it, and OnInit
 * sets isInited once widgets and thresholds are ready; OnUpdate does nothing before that. From
 * then on OnUpdate feeds the points to the gauge as a target height and copies the gauge's current
 * height into the bar, whose change event calls OnProgressionBarChanged to tint the markers. That
 * handler and ThresholdPulse share the running flags, so a pulse and the tinting do not fight over
 * a marker.
 */
using System.Collections;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The mode's in-game HUD on the root of the scene "PavexHUD": the show clock, the points text the
/// controller counts up, the pause button and the score meter. Loaded when the show first starts.
/// </summary>
public class UIPavexHUD : UIAccessors
{
    public const string UIName = "PavexHUD";

    /// <summary>The bar's fill at which each trick-meter tier begins.</summary>
    public static readonly float[] meterFillThresholdRatios = [0f, 0.2222222f, 0.5555556f, 1f];

    public const float PULSE_TIME = 1.5f;

    public bool isInited;
    public Color easyStarColor = Color.white;
    /// <summary>
    /// The defaults 5000, 10000 and 20000 match the fallback table in
    /// scaleGamePointValueToMeterFillRatio; change both together, or the markers and the bar
    /// disagree when the tweak data is missing.
    /// </summary>
    public float easyThreshold = 5000f;
    public Color hardStarColor = Color.white;
    public float hardThreshold = 20000f;
    public Color medStarColor = Color.white;
    public float medThreshold = 10000f;
    /// <summary>
    /// True while a ThresholdPulse owns the easy marker: OnProgressionBarChanged then skips it, and
    /// a second pulse for it ends at once. The hard and medium flags work the same way.
    /// </summary>
    public bool runningEasyFX;
    public bool runningHardFX;
    public bool runningMedFX;

    private static UIPavexHUD? _Instance;
    private UIProgressBarGO? _scoreBar;
    private BallFlapControl? _gauge;
    private static bool loading;

    static UIPavexHUD()
    {
        GameStatics.RegisterReset(() =>
        {
            _Instance = null;
            loading = false;
        });
    }

    /// <summary>The HUD on its scene object; none while that object does not exist.</summary>
    public static UIPavexHUD? Instance => Singleton.OnHost(ref _Instance, static () => SceneObject.Find(UIName));

    public static bool IsReady
    {
        get
        {
            var hud = Instance;
            return hud.IsAlive() && hud.isInited;
        }
    }

    public UITextureGO? ClockImg => GetUIGO<UITextureGO>("ClockImg");

    // The most a points total ("9999999 PUNKTE") and a clock (" 9:59") show.
    private const int POINTS_GLYPHS = 24;
    private const int CLOCK_GLYPHS = 8;

    public UITextGO? TimeTxt => GetUIGO<UITextGO>("ClockImg/TimeTxt");

    public UITextGO? PointsTxt => GetUIGO<UITextGO>("PointsTxt");

    public UIButtonGO? PauseBtn => GetUIGO<UIButtonGO>("PauseBtn");

    public UIProgressBarGO? ScoreBar
    {
        get
        {
            if (!_scoreBar.IsAlive())
            {
                _scoreBar = SceneObject.FindChildByName("ScoreBar").OrNull()?.GetComponent<UIProgressBarGO>();
            }

            // A destroyed component may still be a non-null reference, and callers test only for
            // null, so a dead one is turned into null here.
            return _scoreBar.IsAlive() ? _scoreBar : null;
        }
    }

    public UITextureGO? ScoreBall => GetUIGO<UITextureGO>("ScoreBarEmpty/ScoreBar/ScoreBall");

    public BallFlapControl? Gauge
    {
        get
        {
            if (!_gauge.IsAlive())
            {
                _gauge = SceneObject.FindChildByName("ScoreBall").OrNull()?.GetComponent<BallFlapControl>();
            }

            return _gauge.IsAlive() ? _gauge : null;
        }
    }

    public UITextureGO? EasyMarker => Marker("ThresholdMarker_Easy");

    public UITextureGO? MedMarker => Marker("ThresholdMarker_Medium");

    public UITextureGO? HardMarker => Marker("ThresholdMarker_Hard");

    /// <summary>Loads the HUD scene once, however often it is asked for while the load runs.</summary>
    public static IEnumerator Load()
    {
        var existing = SceneObject.Find(UIName);
        if (existing is not null)
        {
            OnLoad(existing);
            yield break;
        }

        // A caller that comes during a load ends here without waiting for it, so it has to look at
        // IsReady before it uses the HUD.
        if (loading)
        {
            yield break;
        }

        loading = true;
        yield return LoadFromScene.Request(UIName, UIName, OnLoad, false, true);
        loading = false;
    }

    public static void OnLoad(SceneObject obj)
    {
        loading = false;
        var hud = Instance;
        if (hud.IsAlive())
        {
            hud.StartRoutine(hud.OnInit());
        }
    }

    /// <summary>The HUD goes with its sprites, which are handed back to their atlases first.</summary>
    public static void Unload()
    {
        var hud = Instance;
        if (!hud.IsAlive())
        {
            return;
        }

        hud.ReleaseSprites();
        Destroy(hud.SceneObject);
        _Instance = null;
    }

    public IEnumerator OnInit()
    {
        if (isInited)
        {
            yield break;
        }

        yield return null;
        Utility.CreateUIInChildren(SceneObject);
        yield return null;
        var thresholds = Pavex.Instance.OrNull()?.m_PXTweak.OrNull()?.m_trickMeterPointThresholds;
        // Entries 1 to 3 are the tiers and entry 0 the bar's start, so a shorter or missing table
        // leaves the defaults in place.
        if (thresholds is { Length: >= 4 })
        {
            easyThreshold = thresholds[1];
            medThreshold = thresholds[2];
            hardThreshold = thresholds[3];
        }

        // The order easy, medium, hard must hold: index i picks the colour below and the ratio i +
        // 1. The colours are read before the first OnProgressionBarChanged call, which would
        // otherwise dim the markers from white.
        var markers = new[] { EasyMarker, MedMarker, HardMarker };
        easyStarColor = markers[0] is null ? Color.white : markers[0]!.color;
        medStarColor = markers[1] is null ? Color.white : markers[1]!.color;
        hardStarColor = markers[2] is null ? Color.white : markers[2]!.color;
        for (var i = 0; i < markers.Length; i++)
        {
            var anchor = markers[i].OrNull()?.GetComponent<UIAnchor>();
            if (anchor.IsAlive())
            {
                var offset = anchor.AnchorOffset;
                // Puts the marker at its tier's share of the bar: offset y becomes -0.2222222 for
                // easy, -0.5555556 for medium and -1 for hard.
                anchor.AnchorOffset = new Vector3(offset.x, -meterFillThresholdRatios[i + 1], offset.z);
            }
        }

        OnProgressionBarChanged(null, 0f);
        var bar = ScoreBar;
        if (bar is not null)
        {
            // Removing first keeps the handler subscribed once, even if this code runs again on
            // the same bar.
            bar.onProgressBarChanged -= OnProgressionBarChanged;
            bar.onProgressBarChanged += OnProgressionBarChanged;
        }

        var gauge = Gauge;
        if (gauge is not null)
        {
            gauge.m_CanUpdate = true;
        }

        Utility.SetAnchorInChildren(SceneObject, true);
        yield return null;
        Utility.RestoreHiddenUIElementInChildren(SceneObject);
        Utility.RestoreDisabledUIElementInChildren(SceneObject);

        // Play writes the points and the clock every frame: both are looked up now and keep room for their
        // longest texts, so the first writing grows nothing.
        PointsTxt.OrNull()?.reserveGlyphs(POINTS_GLYPHS);
        TimeTxt.OrNull()?.reserveGlyphs(CLOCK_GLYPHS);
        isInited = true;

        // The achievement pop-up's frame is on the HUD's atlas: its pairs are made now, not at the first award.
        Pavex.Instance.OrNull()?.PrepareAchievementPopups();
        Pavex.Instance.OrNull()?.PreparePopUpSplats();
    }

    public void Hide(bool hide)
    {
        Utility.HideUIElementInChildren(SceneObject, hide);
        SceneObject.SetActive(!hide);
    }

    /// <summary>The bar follows the trick meter piecewise over its thresholds.</summary>
    public static float scaleGamePointValueToMeterFillRatio(float gamePoints)
    {
        var t = Pavex.Instance.OrNull()?.m_PXTweak.OrNull()?.m_trickMeterPointThresholds;
        if (t is not { Length: >= 4 })
        {
            t = [0, 5000, 10000, 20000];
        }

        return FillRatio(gamePoints, t);
    }

    /// <summary>
    /// Needs at least four thresholds in rising order. With 0, 5000, 10000, 20000 and 7500 points
    /// the loop stops at i = 2, and the result is 0.2222222 plus half of 0.3333334, about 0.3889.
    /// </summary>
    public static float FillRatio(float gamePoints, int[] t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var r = meterFillThresholdRatios;
        var i = 0;
        // Finds the first threshold not below the points, stopping at the last one. The strict
        // comparison puts a total of exactly 5000 at the end of the first segment, 0.2222222.
        while (i < 3 && t[i] < gamePoints)
        {
            i++;
        }

        if (i == 0)
        {
            return 0f;
        }

        var span = t[i] - t[i - 1];
        // Keeps a zero or negative span out of the division below. Only the last pair can bring it
        // here, since a stop at 1 or 2 means t[i - 1] is below the points and t[i] is not.
        if (span <= 0)
        {
            return r[i];
        }

        // Points past the last threshold run on along the top segment, so the sum is capped: 30000
        // would give about 1.44.
        return Math.Min(1f, r[i - 1] + ((gamePoints - t[i - 1]) / span * (r[i] - r[i - 1])));
    }

    /// <summary>Markers light at their tier's share of the points, dim (halved) below it; a pulsing marker is left alone.</summary>
    public void OnProgressionBarChanged(UIProgressBarGO? sender, float fillValue)
    {
        // Replaces a zero or negative hard threshold, which could not serve as divisor. With the
        // defaults the easy marker lights at a fill of 5000 / 20000 = 0.25 and the medium one at
        // 0.5. The sender is not read, so OnInit may pass null.
        var hard = hardThreshold > 0f ? hardThreshold : 1f;
        if (!runningEasyFX)
        {
            Tint(EasyMarker, easyStarColor, fillValue >= easyThreshold / hard);
        }

        if (!runningMedFX)
        {
            Tint(MedMarker, medStarColor, fillValue >= medThreshold / hard);
        }

        if (!runningHardFX)
        {
            Tint(HardMarker, hardStarColor, fillValue >= 1f);
        }

        ScoreBall.OrNull()?.GetComponent<UIAnchor>().OrNull()?.resetAnchor();
    }

    /// <summary>The marker of a trick-meter tier swells and settles back, on real time.</summary>
    public IEnumerator RunThresholdFX(int threshold) => new ThresholdPulse(this, threshold);

    /// <summary>
    /// A marker's pulse (2 easy, 3 medium, 4 hard): lit in its colour, its width swelling and settling
    /// over the pulse time; nothing while the same marker still pulses. Set again and rerun, it makes nothing.
    /// </summary>
    public sealed class ThresholdPulse : IEnumerator
    {
        private UIPavexHUD? _hud;
        private int _threshold;
        /// <summary>
        /// 0 before the first step, 1 while pulsing, 2 once ended.
        /// </summary>
        private int _at;
        private UIResizer? _resizer;
        private float _w0;
        private float _start;

        public ThresholdPulse()
        {
        }

        public ThresholdPulse(UIPavexHUD hud, int threshold) => Set(hud, threshold);

        /// <summary>The HUD it pulses on.</summary>
        public UIPavexHUD? Hud => _hud;

        public object? Current => null;

        public void Set(UIPavexHUD hud, int threshold)
        {
            _hud = hud;
            _threshold = threshold;
            _at = 0;
        }

        public void Reset() => _at = 0;

        public bool MoveNext()
        {
            var hud = _hud;
            if (hud is null)
            {
                return false;
            }

            switch (_at)
            {
                case 0:
                    UITextureGO? marker;
                    Color color;
                    switch (_threshold)
                    {
                        // The case takes the flag along with the marker. A tier that already
                        // pulses, or a threshold outside 2 to 4, falls to the default and ends the
                        // routine without touching a marker.
                        case 2 when !hud.runningEasyFX:
                            (marker, color, hud.runningEasyFX) = (hud.EasyMarker, hud.easyStarColor, true);
                            break;
                        case 3 when !hud.runningMedFX:
                            (marker, color, hud.runningMedFX) = (hud.MedMarker, hud.medStarColor, true);
                            break;
                        case 4 when !hud.runningHardFX:
                            (marker, color, hud.runningHardFX) = (hud.HardMarker, hud.hardStarColor, true);
                            break;
                        default:
                            _at = 2;
                            return false;
                    }

                    if (marker is not null)
                    {
                        marker.color = color;
                    }

                    Tint(marker, color, true);
                    _resizer = marker.OrNull()?.GetComponent<UIResizer>();
                    _w0 = _resizer.IsAlive() ? _resizer.widthEditor : 0f;
                    // Real time, so the pulse runs on when game time is slowed or stopped.
                    _start = Platform.Timing.Clock.RealTimeSinceStartup;
                    _at = 1;
                    goto case 1;
                case 1:
                    var resizer = _resizer;
                    if (Platform.Timing.Clock.RealTimeSinceStartup - _start < PULSE_TIME)
                    {
                        var t = (Platform.Timing.Clock.RealTimeSinceStartup - _start) / PULSE_TIME;
                        if (resizer.IsAlive())
                        {
                            var e = Tweens.rpElasticEaseOut(t);
                            // The sine is 0 at both ends, so the width leaves _w0 and comes back
                            // to it. After 0.75 s t is 0.5, the sine is 1 and the width is _w0 *
                            // (1 + 4 * e * e).
                            resizer.widthEditor = _w0 + (_w0 * MathF.Sin(MathF.PI * t) * e * e * 4f);
                            resizer.RefreshResize();
                        }

                        return true;
                    }

                    if (resizer.IsAlive())
                    {
                        // The last pulsing step rarely falls exactly on t = 1, so the starting
                        // width is written back; otherwise the next pulse would start from a width
                        // slightly off.
                        resizer.widthEditor = _w0;
                        resizer.RefreshResize();
                    }

                    switch (_threshold)
                    {
                        case 2:
                            hud.runningEasyFX = false;
                            break;
                        case 3:
                            hud.runningMedFX = false;
                            break;
                        default:
                            hud.runningHardFX = false;
                            break;
                    }

                    _resizer = null;
                    _at = 2;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>" m:ss", the minutes only above 0; red under ten seconds.</summary>
    public void SetClockTime(int currTime)
    {
        var text = TimeTxt;
        if (text is null)
        {
            return;
        }

        text.setColor(currTime < 10 ? new Color(1f, 0f, 0f, 1f) : Color.white);
        text.setCharacters(BalconyShot.TimerCharacters(stackalloc char[16], currTime));
    }

    /// <summary>
    /// 75 gives " 1:15", 45 gives " :45", 5 gives " :05", and a negative time counts as 0 and gives
    /// " :00".
    /// </summary>
    public static string ClockText(int currTime)
    {
        var m = currTime < 0 ? 0 : currTime / 60;
        var s = currTime < 0 ? 0 : currTime % 60;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return " " + (m > 0 ? m.ToString(inv) : string.Empty) + ":" + (s <= 9 ? "0" : string.Empty) + s.ToString(inv);
    }

    protected override void OnUpdate()
    {
        if (!isInited)
        {
            return;
        }

        var hub = PXGestureManager.Existing;
        var progression = hub.IsAlive() ? hub.m_progression : 0;
        // No gesture manager counts as 0 points, and the fraction is cut off. Math.Clamp throws if
        // its upper bound is below the lower, so hardThreshold must not be negative.
        var points = (int)Math.Clamp(progression, 0f, hardThreshold);
        var gauge = Gauge;
        if (gauge is null)
        {
            return;
        }

        gauge.m_DesiredHeight = scaleGamePointValueToMeterFillRatio(points);
        // The bar follows the gauge's own height, not the target just set, so the two move
        // together; without a gauge the bar is not updated either.
        var f = gauge.GetCurrentHeight();
        var bar = ScoreBar;
        if (bar is not null && f != bar.fillValue)
        {
            bar.fillValue = f;
        }
    }

    /// <summary>
    /// Writes the colour to the marker's sprite, not to the stored tier colour, so repeated dimming
    /// does not add up. Dim halves alpha as well: (1, 0.8, 0, 1) becomes (0.5, 0.4, 0, 0.5).
    /// </summary>
    private static void Tint(UITextureGO? marker, Color color, bool lit)
    {
        var sprite = marker.OrNull()?.texture;
        if (sprite is not null)
        {
            sprite.color = lit ? color : new Color(color.r * 0.5f, color.g * 0.5f, color.b * 0.5f, color.a * 0.5f);
        }
    }

    private UITextureGO? Marker(string name) => SceneObject.FindChildByName(name).OrNull()?.GetComponent<UITextureGO>();

    protected override void OnDestroy()
    {
        _scoreBar = null;
        _gauge = null;
        // Another HUD may already hold the static reference; only this one's own is cleared.
        if (ReferenceEquals(_Instance, this))
        {
            _Instance = null;
        }

        base.OnDestroy();
    }

    /// <summary>
    /// Walks the text, image, bar and button components, inactive ones included, and clears the
    /// reference after destroying its sprite, so the same sprite is not destroyed twice through it.
    /// </summary>
    private void ReleaseSprites()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<UITextGO>(true))
        {
            text.uitextI?.destroy();
            text.uitextI = null;
        }

        foreach (var image in SceneObject.GetComponentsInChildren<UITextureGO>(true))
        {
            image.texture?.destroy();
            image.texture = null;
        }

        foreach (var bar in SceneObject.GetComponentsInChildren<UIProgressBarGO>(true))
        {
            bar.progressBar?.destroy();
            bar.progressBar = null;
        }

        foreach (var button in SceneObject.GetComponentsInChildren<UIButtonGO>(true))
        {
            button.btn?.destroy();
            button.btn = null;
        }
    }
}
