/*
 * Covers text entry in two parts: an editable field with a caret, and a set of on-screen keyboards
 * where the one opened last receives attention. Caret moves are clamped to the text, and backspace
 * removes whole characters. Held backspace depends on being called once a frame with the elapsed
 * time, since the field counts the delay itself.
 */
using Platform.Input;

namespace Platform.Tests.Input;

public sealed class TextEntryTests
{
    [Fact]
    public void TypingAndBackspaceWorkAtTheCaretAndKeepSurrogatePairsWhole()
    {
        var field = new TextField("ac");
        field.MoveCaret(-1);
        field.Type("b");
        Assert.Equal("abc", field.Text);
        Assert.Equal(2, field.Caret);

        field.MoveCaret(-5);
        field.Backspace();
        Assert.Equal("abc", field.Text);

        // Assigning text puts the caret at its end. The emoji takes two UTF-16 units, and one
        // backspace must remove both, or half a pair would remain.
        field.Text = "x\U0001F600";
        field.Backspace();
        Assert.Equal("x", field.Text);
        field.MoveCaret(9);
        Assert.Equal(1, field.Caret);
    }

    [Fact]
    public void HeldBackspaceDeletesOnceThenRepeatsAfterTheDelay()
    {
        var field = new TextField(new string('a', 20));
        const float dt = 1f / 60f;

        field.UpdateBackspace(true, dt);
        Assert.Equal(19, field.Text.Length);
        // With the first call these make 30, and the 29 here cover about 0.48 s without a repeat.
        // Six more reach about 0.58 s and delete two characters.
        for (var i = 0; i < 29; i++)
            field.UpdateBackspace(true, dt);
        Assert.Equal(19, field.Text.Length);
        for (var i = 0; i < 6; i++)
            field.UpdateBackspace(true, dt);
        Assert.Equal(17, field.Text.Length);

        // Letting go resets the delay, so the next press deletes at once.
        field.UpdateBackspace(false, dt);
        field.UpdateBackspace(true, dt);
        Assert.Equal(16, field.Text.Length);
        for (var i = 0; i < 600; i++)
            field.UpdateBackspace(true, dt);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void KeyboardsStayDoneAfterClosingAndSeveralCanBeOpen()
    {
        var keyboards = new OnScreenKeyboards();
        var name = keyboards.Open("--");
        var email = keyboards.Open("", KeyboardLayout.EmailAddress);
        Assert.Same(email, keyboards.Current);
        Assert.Equal(KeyboardLayout.EmailAddress, email.Layout);

        email.Type("a@b.co");
        email.Close();
        // Typing after Close is ignored, and the previous keyboard becomes current again.
        email.Type("zz");
        Assert.True(email.Done);
        Assert.False(email.Active);
        Assert.Equal("a@b.co", email.Text);
        Assert.Same(name, keyboards.Current);
        Assert.Equal("--", name.Text);

        name.Cancel();
        Assert.False(name.Done);
        Assert.Null(keyboards.Current);
        // Changing the text of a finished keyboard does not reopen it.
        email.Text = "";
        Assert.True(email.Done);
    }
}
