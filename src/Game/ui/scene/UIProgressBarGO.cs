/*
 * Builds progress bars and sliders from editor fields and keeps the widgets in step with those
 * fields each frame. Create finds the atlases, makes the widget and hands it to the object's
 * UIElementGO; after that OnUpdate calls UpdateParameters, which writes only the values that
 * differ, apart from the bar's origin. A slider takes touches as well: OnSliderChanged copies its
 * value back into the field and, when a bar is linked, into that bar's fillValue. The bar then
 * moves there at its own speed.
 */
using Platform.Scene;

namespace Game;

/// <summary>A progress bar whose fill moves toward <see cref="fillValue"/>, at once or by <see cref="fillSpeed"/> a frame, announcing each change.</summary>
public class UIProgressBarGO : Behaviour, IUI
{
    public string filename = string.Empty;

    [NonSerialized]
    public UIProgressBar? progressBar;

    /// <summary>The wanted fill, 0 to 1.</summary>
    public float fillValue;

    /// <summary>The largest change of the fill per frame (not per second); 0 means at once.</summary>
    public float fillSpeed;

    public bool streched;
    public bool switchSide;
    public UIProgressBar.eORIENTATION orientation;
    public int pixelsExtruded;

    [NonSerialized]
    private bool _IsCreated;

    [NonSerialized]
    private UIProgressBarChanged? _onProgressBarChanged;

    public delegate void UIProgressBarChanged(UIProgressBarGO sender, float value);

    public event UIProgressBarChanged? onProgressBarChanged
    {
        add => _onProgressBarChanged += value;
        remove => _onProgressBarChanged -= value;
    }

    public virtual bool IsCreated => _IsCreated;

    public virtual void Create()
    {
        if (_IsCreated || !UI.instance.IsAlive())
        {
            return;
        }

        var atlas = SceneWidgets.Atlas(this, filename);
        if (atlas is null)
        {
            return;
        }

        var resizer = GetComponent<UIResizer>();
        if (resizer is not null)
        {
            // The casts drop the fraction of the resizer's size, so 80.9 becomes 80.
            progressBar = UIProgressBar.create(atlas, filename, 0, 0, (int)resizer.width, (int)resizer.height, false, 0, pixelsExtruded);
            resizer.TestStretching(atlas.textureInfoForFilename(filename));
        }
        else
        {
            progressBar = UIProgressBar.create(atlas, filename, 0, 0, false, 0);
        }

        progressBar.hidden = true;
        // Already takes the first fill step, so listeners added before Create can be called during
        // the build, while IsCreated is still false.
        UpdateParameters();
        progressBar.ChangeClient(UIElementGO.GO2UIElementGO(SceneObject));
        _IsCreated = true;
    }

    public void UpdateParameters()
    {
        var bar = progressBar;
        if (bar is null)
        {
            return;
        }

        // Clamped first: a wanted fill outside 0..1 would never equal the bar's and raise the event every frame.
        var target = Math.Clamp(fillValue, 0f, 1f);
        var v = bar.value;
        if (v != target)
        {
            var next = target;
            // Steps by fillSpeed while the gap is larger, then lands exactly on the target without
            // overshooting: from 0 toward 1 at 0.3 the fill goes 0.3, 0.6, 0.9, 1. The speed must
            // not be negative, or each step would lead away from the target.
            if (fillSpeed != 0f && MathF.Abs(v - target) > fillSpeed)
            {
                next = v > target ? v - fillSpeed : v + fillSpeed;
            }

            bar.value = next;
            // Passes the value read back from the bar, so listeners get what it holds after this
            // step and not the wanted fill.
            _onProgressBarChanged?.Invoke(this, bar.value);
        }

        if (bar.switchSide != switchSide)
        {
            bar.switchSide = switchSide;
        }

        // The frame and size are worked out again only when the orientation changes, not on every
        // call.
        if (bar.orientation != orientation)
        {
            bar.orientation = orientation;
            bar.resetUVframe();
            bar.resetSize();
            bar.updateSize();
        }

        // The two flags are opposites, so being equal means they are out of step: with both true,
        // the bar's flag is set to false.
        if (bar.resizeTextureOnChange == streched)
        {
            bar.resizeTextureOnChange = !streched;
        }

        // Read on every call, so a changed anchor takes effect on the next frame; without an
        // anchor the bar keeps its origin.
        var anchor = GetComponent<UIAnchor>();
        if (anchor is not null)
        {
            bar.setOrigin(anchor.OriginUIxAnchor, anchor.OriginUIyAnchor);
        }
    }

    protected override void OnStart()
    {
        Create();
        Utility.transformZeroing(Transform);
    }

    protected override void OnUpdate()
    {
        if (_IsCreated)
        {
            UpdateParameters();
        }
    }

    protected override void OnDestroy()
    {
        // Released with the component, or its quad would stay drawn on an atlas that stays loaded.
        progressBar?.destroy();
        progressBar = null;
        _onProgressBarChanged = null;
        filename = string.Empty;
    }
}

/// <summary>A slider with its knob on the next render layer; it can drive a progress bar.</summary>
public class UISliderGO : Behaviour, IUI
{
    public const string KNOB_NAME = "SliderKnob";

    public string railTexFilename = string.Empty;
    public string knobTexFilename = string.Empty;

    [NonSerialized]
    public UISlider? slider;

    public UISliderLayout orientation;
    public bool continuous = true;
    public int pixelsExtruded;

    /// <summary>A bar whose wanted fill follows the slider.</summary>
    public UIProgressBarGO? progressBar;

    public int knobLayerIncr = 1;
    public float sliderValue;

    [NonSerialized]
    public SceneObject? SliderKnob;

    [NonSerialized]
    private bool _IsCreated;

    [NonSerialized]
    private UITouchableGO? _Touchable;

    public virtual bool IsCreated => _IsCreated;

    public UITouchableGO? Touchable => _Touchable.IsAlive() ? _Touchable : _Touchable = GetComponent<UITouchableGO>();

    public virtual void Create()
    {
        if (_IsCreated || !UI.instance.IsAlive())
        {
            return;
        }

        var layer = SceneObject.Layer;
        var railAtlas = SceneWidgets.Atlas(this, railTexFilename);
        // The knob's atlas is on a layer of its own: with the object on layer 8 and an increment
        // of 1, it is looked for on layer 9. SceneWidgets.Atlas searches only the component's own
        // layer, hence the direct call and the separate error below.
        var knobAtlas = UI.instance.getMosaic(knobTexFilename, layer + knobLayerIncr);
        if (railAtlas is null)
        {
            return;
        }

        // Both atlases are checked before anything is made, so a missing one leaves no slider
        // without its knob.
        if (knobAtlas is null)
        {
            Engine.Log.Error($"UISliderGO: no atlas on layer {layer + knobLayerIncr} holds the knob '{knobTexFilename}' for '{SceneObject.Name}'; nothing built");
            return;
        }

        var resizer = GetComponent<UIResizer>();
        if (resizer is not null)
        {
            slider = UISlider.create(railAtlas, knobTexFilename, railTexFilename, 0, 0, orientation, (int)resizer.width, (int)resizer.height, pixelsExtruded, knobAtlas, 2, true);
            resizer.TestStretching(railAtlas.textureInfoForFilename(railTexFilename));
        }
        else
        {
            slider = UISlider.create(railAtlas, knobTexFilename, railTexFilename, 0, 0, orientation, knobAtlas, 2, true);
        }

        slider.ChangeClient(UIElementGO.GO2UIElementGO(SceneObject));
        SliderKnob = slider.SliderKnob.client;
        // Puts the knob's object under this one without moving it in the world, and on the layer
        // its atlas was found on.
        if (SliderKnob is not null)
        {
            SliderKnob.Name = KNOB_NAME;
            SliderKnob.Transform.SetParent(Transform, worldPositionStays: true);
            SliderKnob.Layer = layer + knobLayerIncr;
        }

        slider.hidden = true;
        var touchable = SceneWidgets.RequireTouchable(this, Touchable);
        if (touchable is not null)
        {
            touchable.touchable = slider;
        }

        slider.normalTouchOffsets = new UIEdgeOffsets(30);
        slider.highlightedTouchOffsets = new UIEdgeOffsets(30);
        // Attached before OnSliderChanged, so this handler runs while sliderValue and the linked
        // bar still hold the old value; it should use the value passed to it.
        if (touchable.OrNull()?.CallbackDelegate is UISlider.UISliderChanged handler)
        {
            slider.onChange += handler;
        }

        slider.onChange += OnSliderChanged;
        _IsCreated = true;
    }

    public void OnSliderChanged(UISlider sender, float value)
    {
        // Keeps the field equal to the slider. Otherwise UpdateParameters would see a difference
        // on the next frame and move the slider back.
        sliderValue = value;
        if (progressBar.IsAlive())
        {
            progressBar.fillValue = value;
        }
    }

    public void UpdateParameters()
    {
        if (slider is null)
        {
            return;
        }

        // The field wins over the slider. Create does not apply it, so a starting value set in the
        // editor reaches the slider and the bar on the first update.
        if (sliderValue != slider.value)
        {
            slider.value = sliderValue;
            if (progressBar.IsAlive())
            {
                // Written directly, so the bar follows whether or not setting the slider's value
                // raises onChange.
                progressBar.fillValue = sliderValue;
            }
        }

        if (continuous != slider.continuous)
        {
            slider.continuous = continuous;
        }
    }

    protected override void OnStart()
    {
        Create();
        Utility.transformZeroing(Transform);
    }

    protected override void OnUpdate()
    {
        if (_IsCreated)
        {
            UpdateParameters();
        }
    }

    protected override void OnDestroy()
    {
        // Released with the component, or rail and knob would stay drawn on an atlas that stays loaded.
        slider?.destroy();
        slider = null;
        SliderKnob = null;
        // Only the link is dropped; the bar is a component of its own and releases its widget
        // itself.
        progressBar = null;
        _Touchable = null;
    }
}
