/*
 * Places eight texts around the screen from several UIText objects that share one font and atlas.
 * Low ASCII forcing and line wrapping are set on the UIText, not on a single text, so each such
 * variant has an object of its own. Five of the texts then go to the Change routine, which alters
 * one and in the end destroys all five; the other three stay.
 */
using System.Collections;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// Example: the text features of one font (lines, scales, colours, alignments and wrapping), then a
/// routine that changes and removes texts one after another.
/// </summary>
public sealed class TextManager : Behaviour
{
    /// <summary>
    /// Read once in OnStart, so a later change does not affect the text already made.
    /// </summary>
    public bool setLowAsciiForcingMode = true;
    /// <summary>
    /// The quotation marks are the curly U+201C and U+201D, which lie outside ASCII and so give the
    /// forcing mode something to act on.
    /// </summary>
    public string highAsciiString = "\u201CGrand Central Station\u201D";

    protected override void OnStart()
    {
        var atlas = KitAtlas.First(nameof(TextManager));
        var text = new UIText(atlas, ExtendedTextManager.FontName, ExtendedTextManager.FontSheet);

        var top = text.addTextInstance("hello text\nsecond line", 0, 0);
        top.pixelsFromTop(10);
        var small = text.addTextInstance("little text", 0, 0, 0.3f);
        small.pixelsFromBottomLeft(10, 10);
        var yellow = text.addTextInstance("right aligned\nyellow text\nthree lines", 0, 0, 0.5f, 5, Color.yellow, UITextAlignMode.Right, UITextVerticalAlignMode.Top);
        yellow.pixelsFromTopRight(60, 10);

        // The initializer sets the mode before the text is added, and a separate object keeps it
        // away from the other texts.
        var quoting = new UIText(atlas, ExtendedTextManager.FontName, ExtendedTextManager.FontSheet) { forceLowAscii = setLowAsciiForcingMode };
        var quotes = quoting.addTextInstance(highAsciiString, 0, 0, 0.5f, 1, Color.white, UITextAlignMode.Right, UITextVerticalAlignMode.Bottom);
        quotes.pixelsFromBottomRight(10, 10);

        var left = text.addTextInstance("left middle", 0, 0, 0.5f, 1, Color.white, UITextAlignMode.Left, UITextVerticalAlignMode.Middle);
        left.pixelsFromLeft(0, 10);
        var right = text.addTextInstance("right middle", 0, 0, 0.5f, 1, Color.white, UITextAlignMode.Right, UITextVerticalAlignMode.Middle);
        right.pixelsFromRight(0, 10);

        // Mode and width go together and are set before addTextInstance, so they are in place when
        // the text is made.
        var wrapped = new UIText(atlas, ExtendedTextManager.FontName, ExtendedTextManager.FontSheet) { wrapMode = UITextLineWrapMode.MinimumLength, lineWrapWidth = 100f };
        var wrapA = wrapped.addTextInstance("a longer text that wraps at a hundred pixels", 0, 0, 0.3f);
        wrapA.pixelsFromTopLeft(90, 10);
        var hyphen = new UIText(atlas, ExtendedTextManager.FontName, ExtendedTextManager.FontSheet) { wrapMode = UITextLineWrapMode.AlwaysHyphenate, lineWrapWidth = 100f };
        var wrapB = hyphen.addTextInstance("hyphenated wherever the line is full", 0, 0, 0.5f, 1, Color.green, UITextAlignMode.Center, UITextVerticalAlignMode.Top);
        wrapB.pixelsFromTop(250);

        StartRoutine(Change(small, yellow, quotes, wrapA, wrapB));
    }

    private static IEnumerator Change(UITextInstance small, UITextInstance yellow, UITextInstance quotes, UITextInstance wrapA, UITextInstance wrapB)
    {
        // The waits add up: the little text changes after 1 second, the yellow one goes at 3, the
        // quotes and the little text at 4, and both wrapped texts at 5.
        yield return new WaitSeconds(1f);
        small.text = "gonna change the little text";
        // Follows the change of text so that the colour reaches the new letters.
        small.setColorForAllLetters(Color.green);
        yield return new WaitSeconds(2f);
        yellow.destroy();
        yield return new WaitSeconds(1f);
        quotes.destroy();
        small.destroy();
        yield return new WaitSeconds(1f);
        wrapA.destroy();
        wrapB.destroy();
    }
}
