using Platform.Maths;

namespace Game;

/// <summary>A plain sprite of one atlas frame; it adds itself to its atlas when made.</summary>
public class UITexture : UISprite
{
    public UITexture(UIMosaic manager, Rect frame, int depth, UIUVRect uvFrame)
        : base(frame, depth, uvFrame)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.addSprite(this);
    }

    /// <summary>The frame at (x, y) pixels from the top-left with its own size.</summary>
    public static UITexture create(UIMosaic manager, string filename, int xPos, int yPos, int depth)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var info = manager.textureInfoForFilename(filename);
        return new UITexture(manager, new Rect(xPos, yPos, info.frame.width, info.frame.height), depth, info.uvRect);
    }

    /// <summary>A sprite of the given size that shows nothing until a frame is set.</summary>
    public static UITexture create(UIMosaic manager, int xPos, int yPos, float width, float height, int depth) =>
        new(manager, new Rect(xPos, yPos, width, height), depth, UIUVRect.zero);

    /// <summary>The frame shrunk by <paramref name="pixelsExtruded"/> on every side, drawn at the given size.</summary>
    public static UITexture create(UIMosaic manager, string filename, int xPos, int yPos, float width, float height, int depth, int pixelsExtruded)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var uv = manager.GetUVRect(filename, pixelsExtruded);
        return new UITexture(manager, new Rect(xPos, yPos, width, height), depth, uv);
    }
}
