using Platform.Content;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The atlas component: the batched sprite mesh of <see cref="UISpriteManager"/>, flushed late in
/// every frame in which something changed, and the frame-cropping helpers.
/// </summary>
public partial class UIMosaic : UISpriteManager
{
    /// <summary>Written by the cropping <see cref="GetUVRect(string, float, float, bool)"/>; read by nothing.</summary>
    public Vector2 offset;

    /// <summary>The frame shrunk by <paramref name="pixelsExtruded"/> pixels on every side.</summary>
    public UIUVRect GetUVRect(string frameName, int pixelsExtruded)
    {
        var info = textureInfoForFilename(frameName);
        var r = info.uvRect;
        var e = new Vector2(
            pixelsExtruded / info.frame.width * r.uvDimensions.x,
            pixelsExtruded / info.frame.height * r.uvDimensions.y);
        r.lowerLeftUV += e;
        r.uvDimensions -= 2f * e;
        return r;
    }

    /// <summary>
    /// A centred crop of the frame, cropWidth x cropHeight pixels, or with
    /// <paramref name="justKeepRatio"/> the largest centred part with the crop's aspect.
    /// </summary>
    public UIUVRect GetUVRect(string frameName, float cropWidth, float cropHeight, bool justKeepRatio)
    {
        var info = textureInfoForFilename(frameName);
        float fw = info.frame.width, fh = info.frame.height;
        float w = cropWidth, h = cropHeight;
        if (justKeepRatio)
        {
            if (cropWidth <= cropHeight)
            {
                w = fw * cropWidth / cropHeight;
                h = fh;
            }
            else
            {
                w = fw;
                h = fh * cropHeight / cropWidth;
            }
        }

        var d = new Vector2((fw - w) / 2f, (fh - h) / 2f);
        offset = d;
        var r = info.uvRect;
        r.lowerLeftUV = new Vector2(
            (r._originalCoordinates.x + d.x) / textureSize.x,
            1f - ((r._originalCoordinates.y + r._originalHeight - d.y) / textureSize.y));
        r.uvDimensions = new Vector2(w / textureSize.x, h / textureSize.y);
        return r;
    }

    /// <summary>
    /// Ends a sprite: a touchable leaves the dispatch list, then its quad is zeroed, its slot freed,
    /// it is detached from its parent UI object and its client destroyed.
    /// </summary>
    public void removeElement(UISprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite is ITouchable touchable)
        {
            removeTouchable(touchable);
        }

        removeSprite(sprite, destroyClient: true);
    }

    /// <summary>A platform touch position (from the bottom-left) in the kit's flipped screen space (from the top-left).</summary>
    /// <summary>Touches already arrive in screen pixels, so there is no screen scale to take out.</summary>
    public void AdjustByScreenScale(ref Touch touch)
    {
    }

    /// <summary>Points already are screen pixels: nothing to adjust.</summary>
    public void AdjustByScreenScale(ref Vector2 point)
    {
    }

    public static Vector2 GetFixedTouchPosition(Vector2 touchPosition) => new(touchPosition.x, UI.Screen_height - touchPosition.y);

    protected override void OnLateUpdate()
    {
        if (!meshIsDirty)
        {
            return;
        }

        meshIsDirty = false;
        updateMeshProperties();
    }

    protected override void OnDestroy()
    {
        ReleaseHeldTouches();
        ReleaseTexture();
    }

    protected override void OnApplicationQuit() => ReleaseTexture();

    private void ReleaseTexture()
    {
        if (material.IsAlive())
        {
            material.SetTexture(MAIN_TEXTURE, null);
        }

        AssetReleaser.UnloadUnusedAssets();
    }
}
