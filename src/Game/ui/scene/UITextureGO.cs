/*
 * Shows one atlas frame as a UITexture owned by a scene object. OnStart runs Create, which finds
 * the atlas by filename, builds the texture at the resizer's size if there is one, and crops or
 * stretches it. Until Create succeeds texture is null, and Resize, setImage and bound then do
 * nothing. Later changes go through setImage, which swaps atlas and frame and ends in Resize, so
 * filename must name the current frame whenever the size is applied.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>One atlas frame as an image, stretched or cropped to its resizer's size; the frame can change later.</summary>
public class UITextureGO : Behaviour, IUI
{
    public string filename = string.Empty;

    [NonSerialized]
    public UITexture? texture;

    public bool centerize = true;
    public int pixelsExtruded;
    public bool croppingEnabled;
    public Color color = Color.white;

    [NonSerialized]
    private bool _IsCreated;

    public virtual bool IsCreated => _IsCreated;

    public virtual void Create()
    {
        // Runs once: the flag is set only on the last line, so a call that returned early for lack
        // of a live UI or an atlas can be repeated.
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
            texture = UITexture.create(atlas, filename, 0, 0, resizer.width, resizer.height, 0, pixelsExtruded);
            if (croppingEnabled)
            {
                crop(resizer);
            }
            else
            {
                resizer.TestStretching(atlas.textureInfoForFilename(filename));
            }
        }
        else
        {
            texture = UITexture.create(atlas, filename, 0, 0, 0);
        }

        texture.hidden = true;
        texture.color = color;
        texture.ChangeClient(UIElementGO.GO2UIElementGO(SceneObject));
        if (centerize)
        {
            texture.centerize();
        }

        _IsCreated = true;
    }

    /// <summary>The frame cut to the resizer's aspect instead of stretched.</summary>
    public void crop(UIResizer resizer)
    {
        ArgumentNullException.ThrowIfNull(resizer);
        // Without a texture or a live atlas the current uvFrame stays as it is.
        if (texture?.manager.OrNull() is { } atlas)
        {
            texture.uvFrame = atlas.GetUVRect(filename, resizer.width, resizer.height, true);
        }
    }

    /// <summary>Takes the resizer's size again when it changed.</summary>
    public void Resize()
    {
        var resizer = GetComponent<UIResizer>();
        if (texture is null || resizer is null)
        {
            return;
        }

        // Equal sizes skip everything, cropping included. With a resizer of 100 by 50 and a
        // texture of 64 by 64, the texture is set to 100 by 50 and then cropped or stretched
        // again.
        if (texture.width != resizer.width || texture.height != resizer.height)
        {
            texture.setSize(resizer.width, resizer.height);
            if (croppingEnabled)
            {
                crop(resizer);
            }
            else if (texture.manager.OrNull() is { } atlas)
            {
                resizer.TestStretching(atlas.textureInfoForFilename(filename));
            }
        }
    }

    /// <summary>Shows another frame, moving to the atlas of the layer that holds it; a frame no atlas holds changes nothing.</summary>
    public void setImage(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (texture is null || !UI.instance.IsAlive())
        {
            return;
        }

        var parent = Transform.Parent;
        var atlas = UI.instance.getMosaic(name, SceneObject.Layer);
        if (atlas is null)
        {
            return;
        }

        // Read before the texture leaves its atlas and written back after it joins the new one, so
        // a visible image stays visible and a hidden one hidden.
        var hidden = texture.hidden;
        texture.manager.OrNull()?.removeSprite(texture, false);
        // Must precede Resize, which looks the frame up by this name.
        filename = name;
        atlas.addSprite(texture);
        texture.color = color;
        texture.hidden = hidden;
        texture.setSpriteImage(name);
        texture.useNaturalSize(name);
        // Puts the resizer's size back if the new frame's size differs from it; without a resizer
        // the frame's size stands.
        Resize();
        Transform.SetParent(parent, worldPositionStays: true);
    }

    public void bound(float width, float height) => texture?.bound(width, height);

    protected override void OnStart()
    {
        Create();
        Utility.transformZeroing(Transform);
    }

    protected override void OnDestroy()
    {
        texture?.destroy();
        texture = null;
    }
}
