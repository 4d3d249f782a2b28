using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Canvas;

/// <summary>
/// The root of a screen-space UI that is drawn over every camera and receives touches before the rest
/// of the game. Its units follow a reference resolution: the screen is covered by a rectangle of
/// screen size / <see cref="ScaleFactor"/>, centred on the screen.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Canvases draw in ascending order and take touches in descending order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the reference resolution fitted into the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var graphics = Graphics.Of(World);
            var scale = MathF.Min(graphics.ScreenWidth / ReferenceWidth, graphics.ScreenHeight / ReferenceHeight);
            return scale > 0f && float.IsFinite(scale) ? scale : 1f;
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var graphics = Graphics.Of(World);
            var scale = ScaleFactor;
            return new Vector2(graphics.ScreenWidth / scale, graphics.ScreenHeight / scale);
        }
    }

    internal override void OnComponentAttached()
    {
        base.OnComponentAttached();
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }

        CanvasSystem.Install(World).Register(this);
    }

    internal override void OnComponentRemoved()
    {
        World.GetService<CanvasSystem>()?.Unregister(this);
        base.OnComponentRemoved();
    }
}

/// <summary>Fades a whole subtree and switches its touches off: alphas multiply down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False keeps buttons below from reacting (they still block touches while <see cref="BlocksRaycasts"/>).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets touches pass through the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips its subtree to its own rectangle (as the screen sees it).</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>
/// Sets the rectangle's size to what it holds: a text's preferred size, or the extent of its active
/// children (measured from its pivot), plus the padding. Applied each time the canvas is laid out.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public bool FitWidth { get; set; } = true;

    public bool FitHeight { get; set; } = true;

    public Vector2 Padding { get; set; }

    internal void Fit(RectTransform rect)
    {
        Vector2 size;
        var text = SceneObject.GetComponent<Label>();
        if (text is not null && text.EnabledFlag)
        {
            size = text.PreferredSize;
        }
        else
        {
            float maxX = 0f, maxY = 0f;
            foreach (var child in rect.Transform.Children)
            {
                var childRect = child.SceneObject.GetComponent<RectTransform>();
                if (childRect is null || !child.SceneObject.ActiveSelf)
                {
                    continue;
                }

                var local = childRect.LocalPosition;
                var r = childRect.LocalRect;
                maxX = MathF.Max(maxX, MathF.Max(MathF.Abs(local.x + r.xMin), MathF.Abs(local.x + r.xMax)));
                maxY = MathF.Max(maxY, MathF.Max(MathF.Abs(local.y + r.yMin), MathF.Abs(local.y + r.yMax)));
            }

            size = new Vector2(maxX * 2f, maxY * 2f);
        }

        var current = rect.Size;
        rect.SetSize(new Vector2(
            FitWidth ? size.x + Padding.x * 2f : current.x,
            FitHeight ? size.y + Padding.y * 2f : current.y));
    }
}
