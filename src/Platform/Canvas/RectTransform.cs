using Platform.Maths;
using Platform.Scene;

namespace Platform.Canvas;

/// <summary>
/// The rectangle of a canvas element, placed in its parent's rectangle by anchors (fractions of the
/// parent), a pivot (a fraction of its own size), an anchored position (from the anchor point to the
/// pivot) and a size delta (added to the span between the anchors). Scale and z rotation come from the
/// object's transform. Coordinates are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The anchored position with a z of 0, for code that keeps 3-vectors.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition.x, AnchoredPosition.y, 0f);
        set => AnchoredPosition = new Vector2(value.x, value.y);
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The pivot's place relative to the parent's pivot, in the parent's unscaled units.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var origin = AnchorOrigin();
            return new Vector3(origin.x + AnchoredPosition.x, origin.y + AnchoredPosition.y, 0f);
        }

        set
        {
            var origin = AnchorOrigin();
            AnchoredPosition = new Vector2(value.x - origin.x, value.y - origin.y);
        }
    }

    /// <summary>The rectangle in its own space: the pivot at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.x * size.x, -Pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Its size: the span between the anchors in the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(
                (AnchorMax.x - AnchorMin.x) * parent.width + SizeDelta.x,
                (AnchorMax.y - AnchorMin.y) * parent.height + SizeDelta.y);
        }
    }

    /// <summary>Sets the size by the size delta, whatever the anchors span.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        SizeDelta = new Vector2(
            size.x - (AnchorMax.x - AnchorMin.x) * parent.width,
            size.y - (AnchorMax.y - AnchorMin.y) * parent.height);
    }

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.zero;
        AnchorMax = Vector2.one;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>The direct child with that index (as placed under the transform).</summary>
    public RectTransform? GetChild(int index) => Transform.GetChild(index).SceneObject.GetComponent<RectTransform>();

    /// <summary>The direct child of that name, or null.</summary>
    public RectTransform? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject.GetComponent<RectTransform>();
            }
        }

        return null;
    }

    // The parent's rectangle in the parent's space; a canvas root gives its canvas's size.
    internal Rect ParentRect()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            var size = canvas.CanvasSize;
            return new Rect(-size.x / 2f, -size.y / 2f, size.x, size.y);
        }

        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return parent is null ? new Rect(0f, 0f, 0f, 0f) : parent.LocalRect;
    }

    // The point the anchored position is measured from, in the parent's space.
    private Vector2 AnchorOrigin()
    {
        var parent = ParentRect();
        float minX = parent.x + AnchorMin.x * parent.width, maxX = parent.x + AnchorMax.x * parent.width;
        float minY = parent.y + AnchorMin.y * parent.height, maxY = parent.y + AnchorMax.y * parent.height;
        return new Vector2(minX + (maxX - minX) * Pivot.x, minY + (maxY - minY) * Pivot.y);
    }
}
