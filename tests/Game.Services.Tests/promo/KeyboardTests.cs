/*
 * Checks the on-screen keyboard of the score overlay: typing, shift, held backspace, the slide in
 * and out, the caret and the name label fed by the typed text. Each test gets its own
 * BoardFixture, opens the keyboard and then either calls Keyboard directly or touches the canvas
 * through the harness. The text lives in the static Keyboard.keyboardString, which tests set after
 * opening. Timing is checked against two clocks: the backspace repeat obeys Clock.TimeScale, while
 * the slides run on when it is zero.
 */
using Platform.Canvas;
using Platform.Maths;
using Platform.Timing;

namespace Game.Tests.promo;

public sealed class KeyboardTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Keyboard Keys => _f.Keys;

    private Label KeyLabel(string key) => _f.Find("keyboard/keys/" + key + "/Text").GetComponent<Label>()!;

    /// <summary>
    /// Waits 0.3 s, a little more than the quarter second of the slide, so that keys are touched at
    /// their final place.
    /// </summary>
    private void Open()
    {
        _f.Board.ShowKeyboard();
        _f.Game.Harness.StepSeconds(0.3f);
    }

    /// <summary>
    /// The first row types 16 letters and keeps 15. Backspace on empty text does nothing. With "B"
    /// the symbol arrives as BACKSPACE, which must erase one character and print nothing, shifted
    /// or not: "xy" becomes "x". The last row erases "n", then types a space and a digit.
    /// </summary>
    [Theory]
    [InlineData("", false, "abcdefghijklmnop", "abcdefghijklmno")]
    [InlineData("abcdefghijklmno", false, "<", "abcdefghijklmn")]
    [InlineData("", false, "<<", "")]
    [InlineData("x", true, "a", "xA")]
    [InlineData("xy", true, "B", "x")]
    [InlineData("xy", false, "B", "x")]
    [InlineData("Ann", false, "< 1", "An 1")]
    public void KeysTypeBackspaceAndCutAtFifteen(string start, bool shift, string symbols, string expected)
    {
        Open();
        Keyboard.keyboardString = start;
        if (shift)
        {
            Keys.ShiftPress();
        }

        foreach (var c in symbols)
        {
            // "<" stands for the backspace key, "B" for a key bound to the symbol written in capitals
            Keys.PrintSymbol(c switch { '<' => "backspace", 'B' => "BACKSPACE", _ => c.ToString() });
        }

        Assert.Equal(expected, Keyboard.keyboardString);
        Assert.Equal(expected, Keys.inputField!.Value);
        // Typing does not use shift up; it holds until pressed again.
        Assert.Equal(shift, Keys.isShiftPressed);
    }

    [Fact]
    public void ShiftRecasesTheLabelsAndDarkensItsPicture()
    {
        Open();
        var picture = _f.Find("keyboard/keys/shift/Picture").GetComponent<Image>()!;
        Assert.Equal("q", KeyLabel("q").Content);
        Assert.Equal("enter", KeyLabel("enter").Content);

        _f.Tap("keyboard/keys/shift");
        Assert.Equal("Q", KeyLabel("q").Content);
        Assert.Equal("SHIFT", KeyLabel("shift").Content);
        Assert.Equal((Color)Keyboard.colorPressed, picture.Color);
        _f.Tap("keyboard/keys/q");
        _f.Tap("keyboard/keys/shift");

        Assert.Equal("q", KeyLabel("q").Content);
        Assert.Equal((Color)Keyboard.colorNormal, picture.Color);
        // Switching shift off changes the labels back but leaves the letter already typed as a
        // capital.
        Assert.EndsWith("Q", Keyboard.keyboardString, StringComparison.Ordinal);
    }

    [Fact]
    public void HoldingBackspaceErasesOnceThenRepeatsOnGameTime()
    {
        Open();
        Keyboard.keyboardString = "abcdefghijklmno";
        var del = _f.Centre("keyboard/keys/backspace");

        // Touch 1 stays down until End(1) below, so everything between happens with the key held.
        _f.Game.Harness.Begin(1, del);
        _f.Game.Step();
        Assert.Equal(14, Keyboard.keyboardString.Length);
        Assert.Equal((Color)Keyboard.colorPressed, _f.Find("keyboard/keys/backspace").GetComponent<Image>()!.Color);
        // 0.45 s is still inside the first half second, so only the press itself has erased a
        // character.
        _f.Game.Harness.StepSeconds(0.45f);
        Assert.Equal(14, Keyboard.keyboardString.Length);

        // about one every 0.06 s after the first 0.5 s: a frame is 1/60 s, so every fourth frame
        _f.Game.Harness.StepSeconds(0.55f);
        // One second has now passed, half of it repeating: about 30 frames at one erasure in four
        // gives 7 or 8, and the range allows 7 to 9.
        Assert.InRange(Keyboard.keyboardString.Length, 14 - 9, 14 - 7);

        // stopped game time stalls the repeat, the key still held
        var held = Keyboard.keyboardString.Length;
        Clock.TimeScale = 0f;
        _f.Game.Harness.StepSeconds(0.5f);
        Assert.Equal(held, Keyboard.keyboardString.Length);
        // Game time runs again before the release, so the quiet second afterwards shows that the
        // release ended the repeat, not the stopped clock.
        Clock.TimeScale = 1f;

        _f.Game.Harness.End(1);
        _f.Game.Step();
        var left = Keyboard.keyboardString.Length;
        _f.Game.Harness.StepSeconds(1f);
        Assert.Equal(left, Keyboard.keyboardString.Length);
        Assert.Equal((Color)Keyboard.colorNormal, _f.Find("keyboard/keys/backspace").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void SlidesTakeAQuarterSecondOfRealTimeAndABackspaceReleaseLeavesThemRunning()
    {
        Clock.TimeScale = 0f;
        var rect = Keys.SceneObject.GetComponent<RectTransform>()!;
        // The panel rests at -h when hidden and at +h when shown, h being half its height.
        var h = rect.Size.y / 2f;
        var blocker = Keys.blocker!;

        _f.Board.ShowKeyboard();
        Assert.True(blocker.ActiveSelf);
        Assert.Equal(-h, rect.AnchoredPosition.y);
        // Six frames are 0.1 s of the 0.25 s slide, so the panel must be strictly between its two
        // ends. The blocker is on only while it moves.
        _f.Game.Step(6);
        Assert.InRange(rect.AnchoredPosition.y, -h + 1f, h - 1f);

        // a release on the score board's keyboard stops its repeat only
        Keys.BackspacePressUI(false);
        _f.Game.Harness.StepSeconds(0.25f);
        Assert.Equal(h, rect.AnchoredPosition.y);
        Assert.False(blocker.ActiveSelf);
        Assert.True(Keys.isVisible);

        _f.Game.Harness.StepSeconds(0.1f);
        _f.Board.SetMenuState((int)MenuType.KeyboardMenu);
        Keyboard.keyboardString = "Kai";
        _f.Board.KeyboardEnter();
        Assert.False(Keys.isVisible);
        Assert.True(blocker.ActiveSelf);
        _f.Game.Harness.StepSeconds(0.3f);
        Assert.False(Keys.SceneObject.ActiveSelf);
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(-h, rect.AnchoredPosition.y);
    }

    /// <summary>
    /// Worked through: 1.1 leaves 0.3 and shows, 1.5 leaves 0.7 and hides, 8.25 leaves 0.25 and
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.55f, 0.6f)]
    [InlineData(0.7f, 0f)]
    [InlineData(1.1f, 0.6f)]
    [InlineData(1.5f, 0f)]
    [InlineData(8.25f, 0.6f)]
    public void TheCaretShowsWhileGameTimeModuloPointEightLiesBetweenPointTwoAndPointSix(float t, float alpha) =>
        Assert.Equal(alpha, TextCaret.AlphaAt(t));

    [Fact]
    public void TheNameLabelFollowsTheTextAndCutsItToItsWidth()
    {
        var label = _f.Find("scoreMenu/dialog/player/name").GetComponent<Label>()!;
        var updater = label.SceneObject.GetComponent<NameLabelUpdater>()!;
        Assert.Equal("Player", label.Content);
        Assert.Equal("Player", Keyboard.keyboardString);
        _f.OpenScores();

        Keyboard.keyboardString = "Kim";
        _f.Game.Step();
        Assert.Equal("Kim", label.Content);

        // too wide for 330 units: a character a frame goes until it fits
        Keyboard.keyboardString = "MMMMMMMMMMMMMMM";
        // Twenty frames are enough to cut all 15 characters one by one, so the label has settled
        // by then.
        _f.Game.Step(20);
        Assert.InRange(label.PreferredSize.x, 1f, NameLabelUpdater.MAX_WIDTH);
        Assert.Equal(Keyboard.keyboardString, label.Content);
        Assert.True(Keyboard.keyboardString.Length < 15);
        // One more "M" is too wide again, which shows that no more was cut than needed.
        label.Content += "M";
        Assert.True(label.PreferredSize.x > NameLabelUpdater.MAX_WIDTH);

        updater.RestoreName();
        Assert.Equal(("Player", "Player"), (Keyboard.keyboardString, label.Content));
    }
}
