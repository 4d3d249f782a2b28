using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// What a one-quad sprite and a many-quad object share as parts of an atlas's mesh: the atlas and
/// slot it has, the shared arrays it writes into, its hidden flag and its colour. The atlas does the
/// writing for each kind; a part only tells it which.
/// </summary>
public abstract class UIMosaicObject : UIObject
{
    public UIMosaic? manager;

    public int index = -1;

    public Vector3[]? meshVerts;

    public Vector2[]? uvs;

    public bool _suspendUpdates;

    protected Color _color;

    /// <summary>The value behind <see cref="hidden"/>; the atlas sets it when it hides or shows the quads.</summary>
    internal bool hiddenFlag;

    public virtual bool hidden
    {
        get => hiddenFlag;
        set
        {
            if (value == hiddenFlag)
            {
                return;
            }

            if (manager is null)
            {
                hiddenFlag = value;
            }
            else if (value)
            {
                HideIn(manager);
            }
            else
            {
                ShowIn(manager);
            }
        }
    }

    public override Color color
    {
        get => _color;
        set
        {
            _color = value;
            if (manager.IsAlive())
            {
                ColorIn(manager);
            }
        }
    }

    protected override Transform? AtlasTransform => manager.IsAlive() ? manager.Transform : null;

    public void setBuffers(Vector3[] vertices, Vector2[] uvs)
    {
        meshVerts = vertices;
        this.uvs = uvs;
    }

    public void beginUpdates() => _suspendUpdates = true;

    private protected abstract void HideIn(UIMosaic atlas);

    private protected abstract void ShowIn(UIMosaic atlas);

    private protected abstract void ColorIn(UIMosaic atlas);
}
