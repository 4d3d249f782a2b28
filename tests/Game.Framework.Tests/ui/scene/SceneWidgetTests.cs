/*
 * Tests the scene components that show texts, images, bars and sliders, along with the count-up
 * effect and the complete test screen. SceneWidgetWorld supplies the atlases, fonts and strings
 * these widgets look up by name. Most tests add a component through its Add method, which runs the
 * setup action at once, and then step the game so that the widget is built from those settings.
 * After that they read the built object, change a value, step again and compare. Sprite counts per
 * atlas show whether widgets are built once and released.
 */
using Game.Tests.ui.kit;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;
using Xunit;

namespace Game.Tests.ui.scene;

/// <summary>A kit world with one atlas of frames and the font sheet, a font table and a string table.</summary>
internal sealed class SceneWidgetWorld : IDisposable
{
    /// <summary>
    /// Links the registered font table to the FontFile of the entries below; both must use the same
    /// name or no text can be built.
    /// </summary>
    public const string Font = "TestMenu";

    /// <summary>
    /// Only the width varies, since it decides whether the menu fonts are taken one size down.
    /// </summary>
    public SceneWidgetWorld(int width = 1024)
    {
        Kit = new KitWorld(width, 768);
        // Each frame is a name followed by x, y, width and height. Tests rely on these sizes, for
        // example 40 by 20 for "pic" and 30 by 30 for "pic2". The font sheet lies in the same
        // atlas, so glyphs count among its live sprites as well.
        Atlas = Kit.Atlas("scene", KitWorld.Layer,
            (TestFonts.Sheet, 0, 0, 200, 200), ("bar", 0, 210, 100, 10), ("rail", 0, 230, 100, 10), ("pic", 110, 210, 40, 20), ("pic2", 160, 210, 30, 30));
        // The knob has an atlas on a different layer, so its quads can be counted apart and the
        // layer given to the knob object can be checked.
        KnobAtlas = Kit.Atlas("knobs", "UIMosaicLayer+3", ("knob", 0, 0, 10, 10));
        // Lower-case letters, the star and the brackets are added because the localisation test
        // shows texts such as "*nokey*" and "A [B".
        KitWorld.Font(Font, TestFonts.Descriptor(TestFonts.Latin + "abcdefghijklmnopqrstuvwxyz*[]"));
        // Six font ids share one font file and sheet, so a test of the id chosen does not depend
        // on glyph differences.
        var ids = new[] { "MenuSmall", "MenuMedium", "MenuLarge", "MenuMedium2", "MenuLarge2", "MenuSmall2" };
        var fonts = new FontManager
        {
            m_Fonts = ids.Select(id => new FontManager.FontEntry { Name = id, FontFile = Font, TextureName = TestFonts.Sheet, TextureFile = "scene" }).ToArray(),
        };
        ResourceManager.register(fonts);
        var table = new StringsAsset("strings")
        {
            m_Language = Platform.Device.SystemLanguage.English,
            m_Pairs = [new StringsAsset.DataPair { key = "title", data = "HELLO" }],
        };
        // A single English table with the single key "title"; any other bracketed key counts as
        // unknown.
        StringManager.Instance.m_Files = [new StringManager.LangFilePair { m_Language = Platform.Device.SystemLanguage.English, m_File = table }];
    }

    public KitWorld Kit { get; }

    public UIMosaic Atlas { get; }

    public UIMosaic KnobAtlas { get; }

    public GameWorld Game => Kit.Game;

    /// <summary>
    /// Spawns an object on the main atlas layer and adds the component. The order matters: the
    /// layer and the optional UITouchableGO come first, and setup runs before the caller's next
    /// step, which builds the widget from those values.
    /// </summary>
    public T Add<T>(string name, Action<T>? setup = null, bool touchable = false)
        where T : Behaviour, new()
    {
        var obj = Game.Spawn(name);
        obj.Layer = KitWorld.LayerOf(KitWorld.Layer);
        if (touchable)
        {
            obj.AddComponent<UITouchableGO>();
        }

        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// The list may hold empty slots, so its length would not tell how many sprites are in use.
    /// </summary>
    public int LiveSprites(UIMosaic atlas) => atlas._sprites.Count(s => s is not null);

    public void Dispose() => Kit.Dispose();
}

public sealed class SceneTextTests
{
    /// <summary>
    /// The limit lies between 960 and 961: at 960 a font drops one size within its own family, and
    /// MenuSmall, having nothing below it, stays.
    /// </summary>
    [Theory]
    [InlineData(960, "MenuLarge", "MenuMedium")]
    [InlineData(960, "MenuLarge2", "MenuMedium2")]
    [InlineData(960, "MenuMedium", "MenuSmall")]
    [InlineData(960, "MenuSmall", "MenuSmall")]
    [InlineData(961, "MenuLarge", "MenuLarge")]
    [InlineData(961, "MenuMedium", "MenuMedium")]
    public void Small_screens_take_the_menu_fonts_one_size_down(int width, string font, string expected)
    {
        using var w = new SceneWidgetWorld(width);
        var text = w.Add<UITextGO>("T", t => t.fontID = font);
        w.Game.Step();
        Assert.Equal(expected, text.fontID);
        Assert.True(text.IsCreated);
    }

    /// <summary>
    /// A known key is replaced by its string, an unknown one appears between stars, and a bracket
    /// that is never closed is left as written.
    /// </summary>
    [Theory]
    [InlineData("GO [title]!", "GO HELLO!")]
    [InlineData("[nokey]", "*nokey*")]
    [InlineData("A [B", "A [B")]
    [InlineData("[title] [title]", "HELLO HELLO")]
    public void Bracketed_keys_are_localised_once_and_a_second_reset_shows_the_same(string written, string shown)
    {
        using var w = new SceneWidgetWorld();
        var text = w.Add<UITextGO>("T", t => t.text = written);
        w.Game.Step();
        Assert.Equal(shown, text.uitextI!.text);
        // The localised text is written back to the component, so the reset that follows no longer
        // finds a bracketed key and has to show the same.
        Assert.Equal(shown, text.text);
        text.resetText();
        Assert.Equal(shown, text.uitextI.text);
    }

    [Fact]
    public void A_screen_with_texts_and_images_destroyed_as_a_whole_goes_without_error_and_frees_its_sprites()
    {
        using var w = new SceneWidgetWorld();
        var screen = w.Game.Spawn("Screen");
        var text = w.Add<UITextGO>("T", t => t.text = "GO");
        // Parenting happens before the build, and destroying the screen then takes both widgets
        // with it.
        text.SceneObject.Transform.SetParent(screen.Transform, false);
        var image = w.Add<UITextureGO>("I", i => i.filename = "pic");
        image.SceneObject.Transform.SetParent(screen.Transform, false);
        w.Game.Step();
        var before = w.LiveSprites(w.Atlas);
        Assert.True(before > 0);

        EngineObject.Destroy(screen);
        // The destruction is looked at after one more step, when the children have been torn down
        // too.
        w.Game.Step();

        Assert.False(screen.IsAlive());
        Assert.True(w.LiveSprites(w.Atlas) < before);
        Assert.DoesNotContain(w.Game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Texts_of_one_font_share_it_but_each_lays_out_with_its_own_wrap_width()
    {
        using var w = new SceneWidgetWorld();
        var narrow = w.Add<UITextGO>("Narrow", t =>
        {
            t.text = "AAAA AAAA";
            t.textWrapMode = UITextLineWrapMode.MinimumLength;
            t.textLineWrapWidth = 50f;
        });
        var wide = w.Add<UITextGO>("Wide", t => t.text = "AAAA AAAA");
        w.Game.Step();
        Assert.Same(narrow.uitext, wide.uitext);
        // A height and not a count of lines: the wrapped text must be taller than the same text on
        // one line.
        var twoLines = narrow.uitextI!.height;
        Assert.True(twoLines > wide.uitextI!.height);

        // Laying out the wide text last would expose a wrap width kept in the shared font object,
        // because the narrow text would then come out on one line after its own reset.
        wide.resetText();
        narrow.text = "AAAA AAAA";
        narrow.resetText();
        Assert.Equal(twoLines, narrow.uitextI.height);
    }

    /// <summary>
    /// The limit itself is kept: 0.2 stays 0.2, while 0.19 falls below it and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 1f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0.75f, 0.75f)]
    public void A_computed_scale_below_a_fifth_becomes_one(float computed, float scale) =>
        Assert.Equal(scale, UITextGO.ScaleFor(computed));

    [Fact]
    public void A_font_no_atlas_holds_is_logged_and_nothing_is_built()
    {
        using var w = new SceneWidgetWorld();
        var text = w.Add<UITextGO>("T", t => t.fontID = "Unknown");
        w.Game.Step();
        Assert.False(text.IsCreated);
        Assert.Null(text.uitextI);
        // The entry must name both the font id and the object, so that the faulty text can be
        // found in a scene.
        Assert.Contains(w.Game.Log.Entries, e => e.Message.Contains("Unknown", StringComparison.Ordinal) && e.Message.Contains("'T'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_touch_text_is_bound_to_its_touchable_and_shows_its_up_colour()
    {
        using var w = new SceneWidgetWorld();
        var text = w.Add<UITouchTextGO>("Touch", t => t.text = "PLAY", touchable: true);
        w.Game.Step();
        Assert.NotNull(text.touchText);
        Assert.Same(text.touchText, text.uitextI);
        Assert.Same(text.touchText, text.Touchable!.touchable);
        Assert.Equal(text.ColorUp, text.touchText!.color);
        // A freshly built text is hidden until something shows it.
        Assert.True(text.touchText.hidden);
        // Creating again must leave the text and its touchable pointing at one and the same
        // object.
        text.Create();
        Assert.Same(text.touchText, text.Touchable.touchable);
    }

    [Fact]
    public void A_shadow_mirrors_the_text_and_its_hidden_state()
    {
        using var w = new SceneWidgetWorld();
        var shadow = w.Add<UITextGO>("Shadow");
        var text = w.Add<UITextGO>("T", t =>
        {
            t.text = "ONE";
            t.shadow = shadow;
        });
        w.Game.Step(2);
        // Only the main text is shown here; the following step has to carry that over to the
        // shadow.
        text.uitextI!.hidden = false;
        w.Game.Step();
        Assert.Equal("ONE", shadow.uitextI!.text);
        Assert.False(shadow.uitextI.hidden);
    }

    [Fact]
    public void Count_up_shows_the_start_at_once_rises_per_physics_step_and_ends_at_the_end()
    {
        using var w = new SceneWidgetWorld();
        var text = w.Add<UITextGO>("Points");
        w.Game.Step();
        // With 0.02 seconds per physics step, a count of one second takes about 50 steps, well
        // under the limit of 200 in the loop.
        Platform.Timing.Clock.FixedDeltaTime = 0.02f;
        Utility.CountUpText(text, "{0} PTS", null, new Utility.CountUpParams(0f, 100f, 1f, "F0", Easing.Linear.easeOut));
        // The first number is read before any step, since the start value must be on screen as
        // soon as the call returns.
        var shown = new List<int> { int.Parse(text.uitextI!.text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) };
        Assert.Equal("0 PTS", shown.Count == 1 ? text.uitextI!.text : null);
        // Stops at 100 or after 200 steps, so a count that hangs fails the check below and does
        // not loop for ever.
        for (var i = 0; i < 200 && shown[^1] < 100; i++)
        {
            w.Game.Step();
            shown.Add(int.Parse(text.uitextI!.text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(100, shown[^1]);
        // Equal to its own sorted copy, so the number never falls on the way up.
        Assert.Equal(shown.Order(), shown);
        Assert.True(shown.Count > 10);
        // The start time is static state, and a finished count has to leave it at zero.
        Assert.Equal(0f, Utility.latestCountupStartTime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_number_of_a_count_up_takes_its_own_duration(int numbers)
    {
        using var w = new SceneWidgetWorld();
        var text = w.Add<UITextGO>("Points");
        w.Game.Step();
        // For three numbers this gives the template "{0} {1} {2}" and the final text "100 100
        // 100".
        var template = string.Join(" ", Enumerable.Range(0, numbers).Select(i => "{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}"));
        var final = string.Join(" ", Enumerable.Repeat("100", numbers));
        var counts = Enumerable.Range(0, numbers).Select(_ => new Utility.CountUpParams(0f, 100f, 1f, "F0", Easing.Linear.easeOut)).ToArray();
        var start = w.Game.World.Time.Time;
        Utility.CountUpText(text, template, null, counts);
        w.Game.RunUntil(() => text.uitextI!.text == final, 500, "the count-up ends");
        // The range is the same for one number and for three: the counts run side by side for
        // about one second, and not one after the other for three.
        Assert.InRange(w.Game.World.Time.Time - start, 0.95f, 1.1f);
    }

    /// <summary>
    /// The first count runs from 0 to 1000 in one second, the second to 10 in a tenth of one. A
    /// second start of 50 is above 0 and stops the first, so "10" remains. With equal starts both
    /// run, and the longer first one writes last, leaving "1000".
    /// </summary>
    [Theory]
    [InlineData(50f, "from a higher start the first stops")]
    [InlineData(0f, "from the same start both run")]
    public void A_later_count_up_on_the_same_text_supersedes_only_from_a_higher_start(float secondStart, string because)
    {
        using var w = new SceneWidgetWorld();
        var text = w.Add<UITextGO>("Points");
        w.Game.Step();
        Utility.CountUpText(text, "{0}", null, new Utility.CountUpParams(0f, 1000f, 1f, "F0", Easing.Linear.easeOut));
        w.Game.Step(2);
        Utility.CountUpText(text, "{0}", null, new Utility.CountUpParams(secondStart, 10f, 0.1f, "F0", Easing.Linear.easeOut));
        w.Game.Step(200);
        Assert.True(text.uitextI!.text == (secondStart > 0f ? "10" : "1000"), because);
    }

    [Fact]
    public void A_count_up_runner_shows_frame_for_frame_what_the_count_up_routine_shows()
    {
        // Starts at these frames (from, to, seconds): a later one from a higher start takes over, one from the same start runs beside it.
        (int Frame, float From, float To, float Seconds)[] script = [(1, 0f, 1000f, 1f), (4, 300f, 600f, 0.5f), (9, 300f, 900f, 0.2f), (30, 900f, 950f, 0f)];
        // Plays the whole script in a new world and returns the text shown at each of 120 frames,
        // started either through the runner or through the routine.
        List<string> Run(bool runner)
        {
            // Count-ups keep static state, so it is cleared before each run; otherwise the second
            // run could begin from what the first left behind.
            GameStatics.ResetAll();
            using var w = new SceneWidgetWorld();
            var text = w.Add<UITextGO>("Points");
            var host = w.Add<CountUpHost>("Host");
            w.Game.Step();
            var shown = new List<string>();
            for (var frame = 0; frame < 120; frame++)
            {
                foreach (var (at, from, to, seconds) in script.Where(s => s.Frame == frame))
                {
                    if (runner)
                    {
                        // The runner takes the text before and after the number separately, where
                        // the routine takes one template, "+{0} PTS".
                        host.Runner.Start(text, "+", from, to, seconds, "F0", Easing.Exponential.easeInOut, " PTS");
                    }
                    else
                    {
                        Utility.CountUpText(text, "+{0} PTS", host, new Utility.CountUpParams(from, to, seconds, "F0", Easing.Exponential.easeInOut));
                    }
                }

                // Read after the starts and before the step, so the text that a start shows at
                // once is compared too.
                shown.Add(text.uitextI!.text);
                w.Game.Step();
            }

            Assert.Equal(0, host.Runner.Count);
            return shown;
        }

        var routine = Run(runner: false);
        // The last start, at frame 30, has a duration of zero and supersedes the earlier ones, so
        // its end value of 950 must remain.
        Assert.Equal("+950 PTS", routine[^1]);
        Assert.Equal(routine, Run(runner: true));
    }

    /// <summary>
    /// Serves as the host for both ways of counting. The runner moves only when stepped, so this
    /// behaviour steps it in each physics step.
    /// </summary>
    private sealed class CountUpHost : Behaviour
    {
        public CountUpRunner Runner { get; } = new();

        protected override void OnFixedStep() => Runner.Step();
    }
}

public sealed class SceneImageAndBarTests
{
    [Fact]
    public void A_bar_moves_toward_its_fill_by_its_speed_each_frame_and_announces_each_step()
    {
        using var w = new SceneWidgetWorld();
        var bar = w.Add<UIProgressBarGO>("Bar", b =>
        {
            b.filename = "bar";
            b.fillSpeed = 0.1f;
        });
        var seen = new List<float>();
        bar.onProgressBarChanged += (_, v) => seen.Add(v);
        w.Game.Step();
        bar.fillValue = 0.35f;
        w.Game.Step(6);
        // From 0 to 0.35 at 0.1 a frame gives three full moves and a last one of 0.05. The two
        // remaining steps announce nothing, as the bar has arrived. Rounding removes the error of
        // repeated float addition.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.35f], seen.Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_fill_outside_the_range_is_clamped_and_announced_once(float fill, float shown)
    {
        using var w = new SceneWidgetWorld();
        var bar = w.Add<UIProgressBarGO>("Bar", b => b.filename = "bar");
        var seen = new List<float>();
        bar.onProgressBarChanged += (_, v) => seen.Add(v);
        w.Game.Step();
        // Puts the shown value at 0.25 so that each case has a change to make. This direct write
        // is not announced: the list holds only the one value from the fill.
        bar.progressBar!.value = 0.25f;
        bar.fillValue = fill;
        w.Game.Step(5);
        Assert.Equal([shown], seen);
        Assert.Equal(shown, bar.progressBar.value);
    }

    [Fact]
    public void Destroying_a_bar_slider_or_image_releases_its_quads()
    {
        using var w = new SceneWidgetWorld();
        // Counted before anything is added, so that the end of the test can ask for exactly the
        // same numbers in both atlases.
        var before = (w.LiveSprites(w.Atlas), w.LiveSprites(w.KnobAtlas));
        var bar = w.Add<UIProgressBarGO>("Bar", b => b.filename = "bar");
        var image = w.Add<UITextureGO>("Image", t => t.filename = "pic");
        var slider = w.Add<UISliderGO>("Slider", s =>
        {
            s.railTexFilename = "rail";
            s.knobTexFilename = "knob";
        }, touchable: true);
        w.Game.Step();
        // Three new quads in the main atlas, for the bar, the image and the slider's rail, and one
        // in the knob atlas.
        Assert.Equal((before.Item1 + 3, before.Item2 + 1), (w.LiveSprites(w.Atlas), w.LiveSprites(w.KnobAtlas)));
        Assert.Equal(UISliderGO.KNOB_NAME, slider.SliderKnob!.Name);
        Assert.Same(slider.SceneObject, slider.SliderKnob.Transform.Parent!.SceneObject);
        // The knob object takes the layer of the atlas that holds its frame, not the layer of the
        // slider.
        Assert.Equal(KitWorld.LayerOf("UIMosaicLayer+3"), slider.SliderKnob.Layer);

        // These calls destroy the components and not their scene objects, so each component must
        // release its own quads, the slider also the knob's.
        EngineObject.Destroy(bar);
        EngineObject.Destroy(image);
        EngineObject.Destroy(slider);
        w.Game.Step();
        Assert.Equal(before, (w.LiveSprites(w.Atlas), w.LiveSprites(w.KnobAtlas)));
    }

    [Fact]
    public void A_second_create_builds_no_second_widget()
    {
        using var w = new SceneWidgetWorld();
        var image = w.Add<UITextureGO>("Image", t => t.filename = "pic");
        var bar = w.Add<UIProgressBarGO>("Bar", b => b.filename = "bar");
        w.Game.Step();
        // Kept from the first build, to show that neither the call over the children nor the
        // direct Create calls replace a widget or add a sprite.
        var (texture, progress, sprites) = (image.texture, bar.progressBar, w.LiveSprites(w.Atlas));
        Utility.CreateUIInChildren(image.SceneObject);
        image.Create();
        bar.Create();
        Assert.Same(texture, image.texture);
        Assert.Same(progress, bar.progressBar);
        Assert.Equal(sprites, w.LiveSprites(w.Atlas));
    }

    [Fact]
    public void A_frame_no_atlas_holds_builds_nothing_and_is_logged()
    {
        using var w = new SceneWidgetWorld();
        var image = w.Add<UITextureGO>("Image", t => t.filename = "missing");
        w.Game.Step();
        Assert.False(image.IsCreated);
        Assert.Null(image.texture);
        Assert.Contains(w.Game.Log.Entries, e => e.Message.Contains("'missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_takes_a_new_frame_by_name_and_its_resizers_size_on_refresh()
    {
        using var w = new SceneWidgetWorld();
        var image = w.Add<UITextureGO>("Image", t => t.filename = "pic");
        w.Game.Step();
        var texture = image.texture!;
        Assert.Equal((40f, 20f), (texture.width, texture.height));

        // An unknown frame name is refused and the old name stays; only a known one changes the
        // name, the size and the frame.
        image.setImage("nowhere");
        Assert.Equal("pic", image.filename);
        image.setImage("pic2");
        Assert.Equal("pic2", image.filename);
        Assert.Equal((30f, 30f), (texture.width, texture.height));
        Assert.Same(w.Atlas, texture.manager);

        // Added after the image was built, so its size takes effect only through the RefreshResize
        // call below.
        var resizer = image.SceneObject.AddComponent<UIResizer>();
        resizer.precision = UIPrecision.Pixel;
        resizer.widthEditor = 64f;
        resizer.heightEditor = 16f;
        image.croppingEnabled = true;
        resizer.RefreshResize();
        Assert.Equal((64f, 16f), (texture.width, texture.height));
        var crop = texture.uvFrame.uvDimensions;
        // "pic2" is square, so with cropping on the visible part has to take the shape of the new
        // size, 64 / 16 = 4.
        Assert.Equal(4f, MathF.Round(crop.x / crop.y * 100f) / 100f);
    }

    [Fact]
    public void Moving_the_knob_sets_the_slider_value_and_the_linked_bar_follows_at_its_own_speed()
    {
        using var w = new SceneWidgetWorld();
        var bar = w.Add<UIProgressBarGO>("Volume", b =>
        {
            b.filename = "bar";
            b.fillSpeed = 0.25f;
        });
        var slider = w.Add<UISliderGO>("MusicSlider", s =>
        {
            s.railTexFilename = "rail";
            s.knobTexFilename = "knob";
            s.progressBar = bar;
        }, touchable: true);
        w.Game.Step();
        var knob = slider.slider!;
        // Two hundred units to the right goes well past the end of the rail, whose frame is 100
        // wide, so the value stops at 1.
        knob.updateSliderKnobForTouchPosition(new Vector2(knob.client!.Transform.Position.x + 200f, 384f));
        Assert.Equal(1f, slider.sliderValue);
        Assert.Equal(1f, bar.fillValue);
        w.Game.Step();
        // The bar's target jumps to 1 at once, but the shown value moves by 0.25 a frame: 0.25
        // after this step and 1 after three more.
        Assert.Equal(0.25f, bar.progressBar!.value);
        w.Game.Step(3);
        Assert.Equal(1f, bar.progressBar.value);

        // The other direction: a value written to the component reaches the knob and the bar's
        // target in the next step.
        slider.sliderValue = 0.5f;
        w.Game.Step();
        Assert.Equal(0.5f, knob.value);
        Assert.Equal(0.5f, bar.fillValue);
    }
}

/// <summary>
/// Loads the real test scene with the default content and checks its state after 60 steps, by which
/// time the building, the showing and the score count must all be over.
/// </summary>
public sealed class SceneTestSceneTests
{
    [Fact]
    public void The_test_screen_builds_every_component_shows_them_and_counts_its_score_up()
    {
        using var world = GameWorld.WithDefaultContent();
        Assert.NotNull(Platform.Content.Scenes.LoadScene(Content.SceneTestScene.Name));
        world.Step(60);

        var screen = SceneObject.Find(Content.SceneTestScreen.OBJECT_NAME)!.GetComponent<Content.SceneTestScreen>()!;
        // Every component that implements IUI, wherever it sits below the screen; a failure in the
        // check below names its object.
        var widgets = screen.SceneObject.GetComponentsInChildren<Behaviour>().OfType<IUI>().ToList();
        Assert.True(widgets.Count >= 12);
        Assert.All(widgets, w => Assert.True(w.IsCreated, ((Component)w).SceneObject.Name));
        Assert.Equal("SCORE 1250", screen.score!.uitextI!.text);
        Assert.False(screen.score.uitextI.hidden);
        // The loading text is the exception: it must be hidden although the screen is shown.
        Assert.True(screen.GetUIGOByName<UIElementGO>(UISubscreen.LOADING_TXT)!.hidden);
        Assert.Equal(5, screen.list!.items!.Length);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= Platform.Scene.LogLevel.Warning);
    }
}
