/*
 * Places two buttons and a text by pixel offsets from the screen corners, taking the text's font
 * sheet from its own atlas. Either atlas may be left unset.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>Example: buttons from one atlas and a text from a font on another.</summary>
public sealed class MultipleAtlasManager : Behaviour
{
    public UIMosaic? buttonMosaic;
    public UIMosaic? textMosaic;

    private UITextInstance? _text;

    protected override void OnStart()
    {
        var buttons = buttonMosaic.OrNull() ?? KitAtlas.First(nameof(MultipleAtlasManager));
        // Must follow the choice above: without a textMosaic the text uses the buttons' atlas,
        // which then has to hold the font sheet too.
        var texts = textMosaic.OrNull() ?? buttons;
        var scores = UIContinuousButton.create(buttons, "scoresUp.png", "scoresDown.png", 0, 0);
        scores.pixelsFromBottomRight(10, 10);
        var options = UIButton.create(buttons, "optionsUp.png", "optionsDown.png", 0, 0);
        options.pixelsFromBottomRight(60, 10);

        var font = new UIText(texts, ExtendedTextManager.FontName, ExtendedTextManager.FontSheet);
        _text = font.addTextInstance("text from\nanother atlas", 0, 0, 1f, 1, Color.white);
        _text.pixelsFromTopLeft(10, 10);
    }

    protected override void OnDestroy() => _text = null;
}
