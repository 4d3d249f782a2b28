/*
 * Builds push buttons, toggles and radio groups from editor fields. Each Create is started by
 * OnStart, gives up when the kit root is not alive, and sets its created flag as its last step.
 * The button and the toggle find an atlas, make the widget, hand it to the object's UIElementGO
 * and UITouchableGO, and attach handlers. After that the button copies the highlight from its
 * widget each frame, while the toggle writes its own fields to its widget. The radio panel builds
 * its toggles itself and, on a toggle, rewrites both widget and field of each member.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Builds a push button from editor fields, tinted while highlighted when it has one frame for both states.</summary>
public class UIButtonGO : Behaviour, IUI
{
    public const string BACK_BUTTON = "BackButton";

    public string BtnUp = string.Empty;
    public string BtnDown = string.Empty;
    public string m_TouchUpSFX = "ButtonOK";
    public float m_SFXVolume = 0.6f;
    public int pixelsExtruded;
    public Color ColorUp = Color.white;
    public Color ColorDown = new(0.5f, 0.5f, 0.5f, 1f);

    [NonSerialized]
    public UIButton? btn;

    [NonSerialized]
    public bool highlighted;

    [NonSerialized]
    private bool _IsCreated;

    [NonSerialized]
    private UITouchableGO? _Touchable;

    public virtual bool IsCreated => _IsCreated;

    /// <summary>
    /// Looked up on first use and again once the cached component is no longer alive; a lookup that
    /// found nothing is repeated on the next read.
    /// </summary>
    public UITouchableGO? Touchable => _Touchable.IsAlive() ? _Touchable : _Touchable = GetComponent<UITouchableGO>();

    public virtual void Create()
    {
        // The flag is set only at the end of the build, so a call that stopped for want of the kit
        // root or an atlas can be repeated later. OnUpdate does not retry it.
        if (_IsCreated || !UI.instance.IsAlive())
        {
            return;
        }

        var atlas = SceneWidgets.Atlas(this, BtnUp);
        if (atlas is null)
        {
            return;
        }

        var resizer = GetComponent<UIResizer>();
        if (resizer is not null)
        {
            // The casts drop the fraction: a resizer width of 120.7 makes a button 120 wide.
            btn = UIButton.create(atlas, BtnUp, BtnDown, 0, 0, (int)resizer.width, (int)resizer.height, 0, pixelsExtruded);
            resizer.TestStretching(atlas.textureInfoForFilename(BtnUp));
        }
        else
        {
            btn = UIButton.create(atlas, BtnUp, BtnDown, 0, 0);
        }

        btn.hidden = true;
        btn.ChangeClient(UIElementGO.GO2UIElementGO(SceneObject));
        var touchable = SceneWidgets.RequireTouchable(this, Touchable);
        if (touchable is not null)
        {
            touchable.touchable = btn;
        }

        btn.highlightedTouchOffsets = new UIEdgeOffsets(30);
        // The delegate is read once, here: one assigned after the build is not attached, and one
        // of another type is passed over without a log.
        if (touchable.OrNull()?.CallbackDelegate is Action<UIButton> handler)
        {
            btn.onTouchUpInside += handler;
        }

        // Comes before the empty check below, so a back button gets this sound even when its
        // editor field was cleared.
        if (SceneObject.Name == BACK_BUTTON)
        {
            m_TouchUpSFX = BACK_BUTTON;
        }

        // The handler reads name and volume at each touch, so later changes to them are used. With
        // an empty name no handler is attached, and filling the name in after the build has no
        // effect.
        if (!string.IsNullOrEmpty(m_TouchUpSFX))
        {
            // After the bound handler, so the handler runs first and the sound follows.
            btn.onTouchUpInside += _ => SceneWidgets.PlaySFX(m_TouchUpSFX, m_SFXVolume);
            SceneWidgets.PrepareSFX(m_TouchUpSFX);
        }

        // An object without a touchable is centred too; only a touchable with centerize off
        // prevents it.
        if (touchable is null || touchable.centerize)
        {
            btn.centerize();
        }

        if (BtnUp != BtnDown)
        {
            // Two frames already show the touch.
            ColorUp = Color.white;
            ColorDown = Color.white;
        }

        _IsCreated = true;
    }

    public void UpdateColor()
    {
        if (btn is not null)
        {
            btn.color = highlighted ? ColorDown : ColorUp;
        }
    }

    protected override void OnStart()
    {
        Create();
        Utility.transformZeroing(Transform);
    }

    protected override void OnUpdate()
    {
        // The widget is polled, and the colour is written only when its highlight differs from the
        // last one seen.
        if (btn is not null && btn.highlighted != highlighted)
        {
            highlighted = btn.highlighted;
            UpdateColor();
        }
    }

    protected override void OnDestroy()
    {
        // The created flag stays set, so a Create after this builds nothing.
        btn?.destroy();
        btn = null;
        _Touchable = null;
    }
}

/// <summary>Builds a toggle button and keeps its selected state and tint in step with the editor fields.</summary>
public class UIToggleButtonGO : Behaviour, IUI
{
    public string btnUpChecked = string.Empty;
    public string btnUpUnchecked = string.Empty;
    public string btnDown = string.Empty;
    public Color colorSelected = Color.white;
    public Color colorUnselected = Color.white;
    public bool selected;
    public int pixelsExtruded;

    [NonSerialized]
    public UIToggleButton? btn;

    [NonSerialized]
    public UITouchableGO? touchable;

    [NonSerialized]
    private bool _IsCreated;

    public virtual bool IsCreated => _IsCreated;

    public virtual void Create()
    {
        if (_IsCreated || !UI.instance.IsAlive())
        {
            return;
        }

        touchable = SceneWidgets.RequireTouchable(this, GetComponent<UITouchableGO>());
        // The down frame alone picks the atlas, and create gets no other one for the two up
        // frames.
        var atlas = SceneWidgets.Atlas(this, btnDown);
        if (atlas is null)
        {
            return;
        }

        var resizer = GetComponent<UIResizer>();
        if (resizer is not null)
        {
            btn = UIToggleButton.create(atlas, btnUpUnchecked, btnUpChecked, btnDown, 0, 0, (int)resizer.width, (int)resizer.height, 0, pixelsExtruded);
            resizer.TestStretching(atlas.textureInfoForFilename(btnDown));
        }
        else
        {
            btn = UIToggleButton.create(atlas, btnUpUnchecked, btnUpChecked, btnDown, 0, 0, 1);
        }

        btn.hidden = true;
        // Set before OnToggle is attached, so the starting state cannot come back through the
        // handler.
        btn.selected = selected;
        btn.ChangeClient(UIElementGO.GO2UIElementGO(SceneObject));
        if (touchable is not null)
        {
            touchable.touchable = btn;
        }

        btn.highlightedTouchOffsets = new UIEdgeOffsets(30);
        btn.onToggle += OnToggle;
        // Applies the tint during the build instead of waiting for the first OnUpdate.
        updateParameters();
        if (touchable is null || touchable.centerize)
        {
            btn.centerize();
        }

        _IsCreated = true;
    }

    /// <summary>
    /// Copies the widget's state into the field. Without this, updateParameters would find the two
    /// different on the next frame and turn the user's toggle back.
    /// </summary>
    public void OnToggle(UIToggleButton sender, bool selected) => this.selected = selected;

    public void updateParameters()
    {
        if (btn is null)
        {
            return;
        }

        // The field wins over the widget, so code changes the state by setting the field.
        // Comparing first keeps the setters from running every frame.
        if (btn.selected != selected)
        {
            btn.selected = selected;
        }

        var colour = selected ? colorSelected : colorUnselected;
        if (btn.color != colour)
        {
            btn.color = colour;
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
            updateParameters();
        }
    }

    protected override void OnDestroy()
    {
        touchable = null;
        btn?.destroy();
        btn = null;
    }
}

/// <summary>The toggle buttons below it as a group of which exactly one is selected.</summary>
public class UIRadioPanel : Behaviour, IUI
{
    [NonSerialized]
    public UIToggleButtonGO[] radioBtns = [];

    /// <summary>
    /// When true, choosing the button that is already selected raises no event.
    /// </summary>
    public bool ignoreSameSelection = true;
    public string m_ToggleSFX = "ButtonOK";
    public float m_SFXVolume = 0.6f;

    [NonSerialized]
    private bool _IsCreated;

    [NonSerialized]
    private UIRadioButtonChanged? _onRadioToggle;

    public delegate void UIRadioButtonChanged(UIRadioPanel sender, int selectedIndex);

    public event UIRadioButtonChanged? onRadioToggle
    {
        add => _onRadioToggle += value;
        remove => _onRadioToggle -= value;
    }

    public virtual bool IsCreated => _IsCreated;

    public virtual void Create()
    {
        if (_IsCreated || !UI.instance.IsAlive())
        {
            return;
        }

        var members = new List<UIToggleButtonGO>();
        // Indices count only the members kept here: with three toggles and the second disabled,
        // the third gets index 1.
        foreach (var member in SceneObject.GetComponentsInChildren<UIToggleButtonGO>())
        {
            if (!member.Enabled)
            {
                continue;
            }

            // The panel may start before its buttons: build them first.
            member.Create();
            if (member.btn is null)
            {
                Engine.Log.Error($"UIRadioPanel: '{member.SceneObject.Name}' in '{SceneObject.Name}' has no button; left out of the group");
                continue;
            }

            members.Add(member);
        }

        radioBtns = members.ToArray();
        foreach (var member in radioBtns)
        {
            // The member attached its own OnToggle during its Create, so that runs first, then the
            // group's handler, then the sound.
            member.btn!.onToggle += OnToggleRadioButton;
            if (!string.IsNullOrEmpty(m_ToggleSFX))
            {
                member.btn.onToggle += (_, _) => SceneWidgets.PlaySFX(m_ToggleSFX, m_SFXVolume);
                SceneWidgets.PrepareSFX(m_ToggleSFX);
            }
        }

        _IsCreated = true;
    }

    /// <summary>
    /// The new state is not read: the touched button is made the selected one even if the touch
    /// switched it off, which is what keeps one button selected.
    /// </summary>
    public void OnToggleRadioButton(UIToggleButton sender, bool selected)
    {
        for (var i = 0; i < radioBtns.Length; i++)
        {
            if (ReferenceEquals(radioBtns[i].btn, sender))
            {
                ChangeCurrentRadioBtn(i, false);
            }
        }
    }

    /// <summary>
    /// Selects the member at the zero-based index and deselects the others. An index outside the
    /// array, such as -1, deselects all built members.
    /// </summary>
    public void ChangeCurrentRadioBtn(int index, bool silently)
    {
        // Stays equal to index unless another member turns out to have been selected, so a
        // difference after the loop means the selection moved.
        var previous = index;
        for (var i = 0; i < radioBtns.Length; i++)
        {
            var member = radioBtns[i];
            if (member.btn is null)
            {
                continue;
            }

            var was = member.btn.selected;
            member.btn.selected = i == index;
            // The component's field has to change with the widget, or its next updateParameters
            // would restore the old state.
            member.OnToggle(member.btn, i == index);
            if (was && i != index)
            {
                previous = i;
            }
        }

        if (silently)
        {
            return;
        }

        // The event carries the zero-based index while GetCurrentRadioBtnIndex is one-based: for
        // the third button they give 2 and 3.
        if (_onRadioToggle is not null && (previous != index || !ignoreSameSelection))
        {
            _onRadioToggle(this, index);
        }
    }

    /// <summary>One-based: 1 + the first selected index, and 1 when none is selected.</summary>
    public int GetCurrentRadioBtnIndex()
    {
        for (var i = 0; i < radioBtns.Length; i++)
        {
            if (radioBtns[i].btn is { selected: true })
            {
                return i + 1;
            }
        }

        return 1;
    }

    protected override void OnStart() => Create();

    protected override void OnDestroy()
    {
        _onRadioToggle = null;
        // With the array emptied, a toggle that outlives the panel matches nothing in
        // OnToggleRadioButton.
        radioBtns = [];
        m_ToggleSFX = string.Empty;
    }
}

/// <summary>Shared steps of the widget components' builds.</summary>
public static class SceneWidgets
{
    static SceneWidgets()
    {
        // Static hooks outlive a scene, so the reset drops them; the static constructor registers
        // it once, on first use of the class.
        GameStatics.RegisterReset(() =>
        {
            SoundPlayer = null;
            SoundPreparer = null;
        });
    }

    /// <summary>Plays a touch sound by name; the audio manager hooks itself in here.</summary>
    public static Action<string, float>? SoundPlayer { get; set; }

    public static void PlaySFX(string name, float volume) => SoundPlayer?.Invoke(name, volume);

    /// <summary>Makes a touch sound's player as its widget is built, so its first play makes none; the audio manager hooks itself in here.</summary>
    public static Action<string>? SoundPreparer { get; set; }

    public static void PrepareSFX(string name) => SoundPreparer?.Invoke(name);

    /// <summary>The atlas of the component's layer that holds the frame; logged and null when none does.</summary>
    public static UIMosaic? Atlas(Component component, string frame)
    {
        // A null or empty frame name skips the lookup and ends in the same logged error as a frame
        // that no atlas holds.
        var atlas = UI.instance.IsAlive() && !string.IsNullOrEmpty(frame) ? UI.instance.getMosaic(frame, component.SceneObject.Layer) : null;
        if (atlas is null)
        {
            Engine.Log.Error($"{component.GetType().Name}: no atlas on layer {component.SceneObject.Layer} holds '{frame}' for '{component.SceneObject.Name}'; nothing built");
        }

        return atlas;
    }

    /// <summary>
    /// Only logs: the argument is returned as it came, so callers go on building and must handle
    /// null themselves.
    /// </summary>
    public static UITouchableGO? RequireTouchable(Component component, UITouchableGO? touchable)
    {
        if (touchable is null)
        {
            Engine.Log.Error($"{component.GetType().Name}: '{component.SceneObject.Name}' has no UITouchableGO; built without a handler");
        }

        return touchable;
    }
}
