/*
 * Works out where a UI object goes when one of its anchor points must sit at an offset from an
 * anchor point of its parent or of the screen. The public placement methods end in Place, which
 * stores the anchors, precision and offsets in the object's anchorInfo and then calls
 * refreshPosition to turn them into a world position. refreshAnchorInformation goes the other way,
 * from the current position back to offsets. World y grows upwards while vertical offsets and
 * adjustments count downwards, so y terms carry the opposite sign to x terms. Stored pixel offsets
 * are free of screen density, which is applied only when they become distances.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>The arithmetic of anchored offsets. Pixel offsets are doubled on HD screens.</summary>
public static class UIRelative
{
    /// <summary>2 on HD screens, else 1; a kit root that does not exist yet counts as not HD.</summary>
    public static int pixelDensityMultiplier()
    {
        // The root is looked up at each call, so the same stored offset can give another distance
        // once an HD root exists. The result is 1 or 2, which lets the reverse conversions divide
        // by it without a zero test.
        var ui = UI.instance;
        return ui.IsAlive() && ui.isHD ? 2 : 1;
    }

    /// <summary>
    /// Turns a stored offset into a signed distance rightwards. A Right anchor flips the sign so
    /// that a positive offset moves the object left: 10 on an HD screen gives -20 for Right, and 20
    /// for Left or Center.
    /// </summary>
    public static float xPixelsFrom(UIxAnchor anchor, float offset)
    {
        var v = pixelDensityMultiplier() * offset;
        return anchor == UIxAnchor.Right ? -v : v;
    }

    /// <summary>
    /// The result counts downwards, and refreshPosition subtracts it from world y. Bottom flips the
    /// sign, so a positive offset then lifts the object.
    /// </summary>
    public static float yPixelsFrom(UIyAnchor anchor, float offset)
    {
        var v = pixelDensityMultiplier() * offset;
        return anchor == UIyAnchor.Bottom ? -v : v;
    }

    /// <summary>
    /// Inverse of xPixelsFrom with the same anchor: on HD, -20 for Right becomes 10 again. The two
    /// must keep the same sign rule, or a recomputed offset would move the object at its next
    /// refresh.
    /// </summary>
    public static float xPixelsTo(UIxAnchor anchor, float offset)
    {
        var v = offset / pixelDensityMultiplier();
        return anchor == UIxAnchor.Right ? -v : v;
    }

    /// <summary>
    /// Undoes yPixelsFrom for a downward distance. refreshAnchorInformation passes an upward one
    /// and negates the result instead, which comes to the same.
    /// </summary>
    public static float yPixelsTo(UIyAnchor anchor, float offset)
    {
        var v = offset / pixelDensityMultiplier();
        return anchor == UIyAnchor.Bottom ? -v : v;
    }

    /// <summary>
    /// The offset is a fraction and not a number out of 100: 0.25 of a width of 400 gives 100, or
    /// -100 for Right. Screen density plays no part here.
    /// </summary>
    public static float xPercentFrom(UIxAnchor anchor, float width, float percentOffset)
    {
        var v = width * percentOffset;
        return anchor == UIxAnchor.Right ? -v : v;
    }

    /// <summary>
    /// Counts downwards like yPixelsFrom, with the height of the parent as the base and Bottom
    /// flipping the sign.
    /// </summary>
    public static float yPercentFrom(UIyAnchor anchor, float height, float percentOffset)
    {
        var v = height * percentOffset;
        return anchor == UIyAnchor.Bottom ? -v : v;
    }

    public static float xPercentTo(UIxAnchor anchor, float width, float offset)
    {
        // A float division by zero would give infinity or NaN, which would then be stored as the
        // offset. A parent without width yields offset 0 instead.
        if (width == 0f)
        {
            return 0f;
        }

        var v = offset / width;
        return anchor == UIxAnchor.Right ? -v : v;
    }

    public static float yPercentTo(UIyAnchor anchor, float height, float offset)
    {
        // Same guard as for the width: with no height, no fraction can express the distance, so 0
        // is returned.
        if (height == 0f)
        {
            return 0f;
        }

        var v = offset / height;
        return anchor == UIyAnchor.Bottom ? -v : v;
    }

    /// <summary>From the object's origin to its anchor point, rightwards.</summary>
    public static float xAnchorAdjustment(UIxAnchor anchor, float width, UIxAnchor originAnchor) =>
        Adjustment((int)anchor, width, (int)originAnchor);

    /// <summary>From the object's origin to its anchor point, downwards.</summary>
    public static float yAnchorAdjustment(UIyAnchor anchor, float height, UIyAnchor originAnchor) =>
        Adjustment((int)anchor, height, (int)originAnchor);

    // Rows: anchor Left/Top 0, Right/Bottom 1, Center 2; columns: the origin, likewise.
    private static float Adjustment(int anchor, float size, int origin) => anchor switch
    {
        0 => origin switch
        {
            0 => 0f,
            1 => -size,
            2 => -size / 2f,
            _ => 0f,
        },
        1 => origin switch
        {
            0 => size,
            1 => 0f,
            2 => size / 2f,
            _ => 0f,
        },
        2 => origin switch
        {
            0 => size / 2f,
            1 => -size / 2f,
            2 => 0f,
            _ => 0f,
        },
        _ => 0f,
    };
}

/// <summary>Placing UI objects against an anchor point of a parent or of the screen.</summary>
public static class IPositionablePositioningExtensions
{
    /// <summary>
    /// Pi / 180 in single precision; 90 degrees becomes about 1.5708.
    /// </summary>
    private const float DegreesToRadians = 0.01745329f;

    /// <summary>The world position of the parent's (or the screen's) anchor point.</summary>
    public static Vector3 parentAnchorPosition(IPositionable? parent, UIyAnchor yAnchor, UIxAnchor xAnchor)
    {
        Vector3 basePosition;
        float w, h;
        UIxAnchor originX;
        UIyAnchor originY;
        // Without a parent the screen acts as one whose top-left corner is the world origin. Its
        // visible area therefore runs from y = 0 down to y = -Screen_height.
        if (parent is null)
        {
            basePosition = Vector3.zero;
            w = UI.Screen_width;
            h = UI.Screen_height;
            originX = UIxAnchor.Left;
            originY = UIyAnchor.Top;
        }
        else
        {
            basePosition = parent.position;
            w = parent.width;
            h = parent.height;
            // A parent's position is that of its origin, which may be a corner, an edge or the
            // centre, so its own origin anchors decide how far the wanted point is.
            var info = parent.anchorInfo;
            originX = info.OriginUIxAnchor;
            originY = info.OriginUIyAnchor;
        }

        // The vertical adjustment counts downwards and is therefore subtracted. On a screen of 800
        // x 600 the Bottom, Right point is (800, -600, 0).
        return new Vector3(
            basePosition.x + UIRelative.xAnchorAdjustment(xAnchor, w, originX),
            basePosition.y - UIRelative.yAnchorAdjustment(yAnchor, h, originY),
            basePosition.z);
    }

    /// <summary>
    /// Must measure the same rectangle as parentAnchorPosition, since percentage offsets are
    /// fractions of it. For a UISprite parent this is the scaled width, through IPositionable.
    /// </summary>
    public static float parentWidth(IPositionable? parent) => parent is null ? UI.Screen_width : parent.width;

    public static float parentHeight(IPositionable? parent) => parent is null ? UI.Screen_height : parent.height;

    /// <summary>Places the object from its anchor info (its z stays).</summary>
    public static void refreshPosition(this IPositionable sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // Kept aside because the anchor point carries the parent's z, which must not replace the
        // object's own depth.
        var z = sprite.position.z;
        var ai = sprite.anchorInfo;
        var a = parentAnchorPosition(ai.ParentUIObject, ai.ParentUIyAnchor, ai.ParentUIxAnchor);
        float dx, dy;
        // The sign of both offsets follows the object's own anchors (UIxAnchor, UIyAnchor), not
        // the parent's.
        if (ai.UIPrecision == UIPrecision.Percentage)
        {
            dx = UIRelative.xPercentFrom(ai.UIxAnchor, parentWidth(ai.ParentUIObject), ai.OffsetX);
            dy = UIRelative.yPercentFrom(ai.UIyAnchor, parentHeight(ai.ParentUIObject), ai.OffsetY);
        }
        else
        {
            dx = UIRelative.xPixelsFrom(ai.UIxAnchor, ai.OffsetX);
            dy = UIRelative.yPixelsFrom(ai.UIyAnchor, ai.OffsetY);
        }

        // The sum a + d is where the object's anchor point must be; taking off the way from origin
        // to anchor gives the origin, which is what position holds. Example without HD: screen
        // width 800, object width 100 with its origin at Left, both anchors Right, offset 10: 800
        // - 10 - 100 = 690, so the right edge is at 790.
        sprite.position = new Vector3(
            a.x + dx - UIRelative.xAnchorAdjustment(ai.UIxAnchor, sprite.width, ai.OriginUIxAnchor),
            a.y - dy + UIRelative.yAnchorAdjustment(ai.UIyAnchor, sprite.height, ai.OriginUIyAnchor),
            z);
    }

    /// <summary>Recomputes the offsets from where the object is, so <see cref="refreshPosition"/> keeps it there.</summary>
    public static void refreshAnchorInformation(this IPositionable sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var ai = sprite.anchorInfo;
        var a = parentAnchorPosition(ai.ParentUIObject, ai.ParentUIyAnchor, ai.ParentUIxAnchor);
        // Solves the sum in refreshPosition for the offsets. With the object at x = 690 from that
        // example, d.x = 690 - 800 = -110 and ex = -110 + 100 = -10, which Right turns back into
        // 10.
        var d = sprite.position - a;
        var ex = d.x + UIRelative.xAnchorAdjustment(ai.UIxAnchor, sprite.width, ai.OriginUIxAnchor);
        var ey = d.y - UIRelative.yAnchorAdjustment(ai.UIyAnchor, sprite.height, ai.OriginUIyAnchor);
        if (ai.UIPrecision == UIPrecision.Percentage)
        {
            ai.OffsetX = UIRelative.xPercentTo(ai.UIxAnchor, parentWidth(ai.ParentUIObject), ex);
            // ey counts upwards but offsets count downwards, hence the minus here and in the pixel
            // branch.
            ai.OffsetY = -UIRelative.yPercentTo(ai.UIyAnchor, parentHeight(ai.ParentUIObject), ey);
        }
        else
        {
            ai.OffsetX = UIRelative.xPixelsTo(ai.UIxAnchor, ex);
            ai.OffsetY = -UIRelative.yPixelsTo(ai.UIyAnchor, ey);
        }

        // Only the offsets have changed: anchors, parent and precision stay, and the object is not
        // moved.
        sprite.anchorInfo = ai;
    }

    // ---- pixel offsets ------------------------------------------------------------------------

    public static void pixelsFromTop(this IPositionable sprite, int top) => sprite.pixelsFromTop(top, 0, UIyAnchor.Top, UIxAnchor.Center);

    /// <summary>
    /// left is counted from the parent's centre line, not from its left edge: (10, 20) puts the
    /// object's top edge 10 below the parent's top and its centre 20 right of the parent's centre.
    /// </summary>
    public static void pixelsFromTop(this IPositionable sprite, int top, int left) => sprite.pixelsFromTop(top, left, UIyAnchor.Top, UIxAnchor.Center);

    /// <summary>
    /// yAnchor and xAnchor choose the point of the object itself; the parent's point is fixed at
    /// the middle of its top edge.
    /// </summary>
    public static void pixelsFromTop(this IPositionable sprite, int top, int left, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Center, UIyAnchor.Top, yAnchor, xAnchor, UIPrecision.Pixel, top, left);

    public static void pixelsFromBottom(this IPositionable sprite, int bottom) => sprite.pixelsFromBottom(bottom, 0, UIyAnchor.Bottom, UIxAnchor.Center);

    public static void pixelsFromBottom(this IPositionable sprite, int bottom, int left) => sprite.pixelsFromBottom(bottom, left, UIyAnchor.Bottom, UIxAnchor.Center);

    /// <summary>
    /// With yAnchor Bottom a positive bottom moves the object up; with Top or Center it moves it
    /// down.
    /// </summary>
    public static void pixelsFromBottom(this IPositionable sprite, int bottom, int left, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Center, UIyAnchor.Bottom, yAnchor, xAnchor, UIPrecision.Pixel, bottom, left);

    public static void pixelsFromLeft(this IPositionable sprite, int left) => sprite.pixelsFromLeft(0, left, UIyAnchor.Center, UIxAnchor.Left);

    public static void pixelsFromLeft(this IPositionable sprite, int top, int left) => sprite.pixelsFromLeft(top, left, UIyAnchor.Center, UIxAnchor.Left);

    /// <summary>
    /// top is measured from the parent's vertical centre, so 0 lines up the chosen yAnchor with
    /// that centre.
    /// </summary>
    public static void pixelsFromLeft(this IPositionable sprite, int top, int left, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Left, UIyAnchor.Center, yAnchor, xAnchor, UIPrecision.Pixel, top, left);

    public static void pixelsFromRight(this IPositionable sprite, int right) => sprite.pixelsFromRight(0, right, UIyAnchor.Center, UIxAnchor.Right);

    public static void pixelsFromRight(this IPositionable sprite, int top, int right) => sprite.pixelsFromRight(top, right, UIyAnchor.Center, UIxAnchor.Right);

    /// <summary>
    /// With xAnchor Right a positive right moves the object left; with Left or Center it moves it
    /// rightwards from the parent's right edge.
    /// </summary>
    public static void pixelsFromRight(this IPositionable sprite, int top, int right, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Right, UIyAnchor.Center, yAnchor, xAnchor, UIPrecision.Pixel, top, right);

    public static void pixelsFromTopLeft(this IPositionable sprite, int top, int left) => sprite.pixelsFromTopLeft(top, left, UIyAnchor.Top, UIxAnchor.Left);

    public static void pixelsFromTopLeft(this IPositionable sprite, int top, int left, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Left, UIyAnchor.Top, yAnchor, xAnchor, UIPrecision.Pixel, top, left);

    public static void pixelsFromTopRight(this IPositionable sprite, int top, int right) => sprite.pixelsFromTopRight(top, right, UIyAnchor.Top, UIxAnchor.Right);

    public static void pixelsFromTopRight(this IPositionable sprite, int top, int right, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Right, UIyAnchor.Top, yAnchor, xAnchor, UIPrecision.Pixel, top, right);

    public static void pixelsFromBottomLeft(this IPositionable sprite, int bottom, int left) => sprite.pixelsFromBottomLeft(bottom, left, UIyAnchor.Bottom, UIxAnchor.Left);

    public static void pixelsFromBottomLeft(this IPositionable sprite, int bottom, int left, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Left, UIyAnchor.Bottom, yAnchor, xAnchor, UIPrecision.Pixel, bottom, left);

    public static void pixelsFromBottomRight(this IPositionable sprite, int bottom, int right) => sprite.pixelsFromBottomRight(bottom, right, UIyAnchor.Bottom, UIxAnchor.Right);

    /// <summary>
    /// Passing Bottom and Right, as the short overload does, makes positive offsets lead up and
    /// left from the parent's corner.
    /// </summary>
    public static void pixelsFromBottomRight(this IPositionable sprite, int bottom, int right, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Right, UIyAnchor.Bottom, yAnchor, xAnchor, UIPrecision.Pixel, bottom, right);

    public static void pixelsFromCenter(this IPositionable sprite, int top, int left) => sprite.pixelsFromCenter(top, left, UIyAnchor.Center, UIxAnchor.Center);

    /// <summary>
    /// Negative values go up and left for the Center anchors. UISlider places its knob this way and
    /// halves its offsets on HD, because they are doubled again here.
    /// </summary>
    public static void pixelsFromCenter(this IPositionable sprite, int top, int left, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Center, UIyAnchor.Center, yAnchor, xAnchor, UIPrecision.Pixel, top, left);

    // ---- fractions of the parent's size ---------------------------------------------------------

    public static void positionFromTop(this IPositionable sprite, float percentFromTop) => sprite.positionFromTop(percentFromTop, 0f, UIyAnchor.Top, UIxAnchor.Center);

    public static void positionFromTop(this IPositionable sprite, float percentFromTop, float percentFromLeft) => sprite.positionFromTop(percentFromTop, percentFromLeft, UIyAnchor.Top, UIxAnchor.Center);

    /// <summary>
    /// Both values are fractions of the parent: 0.1 under a parent 600 high is 60 down from its
    /// top, on HD screens too.
    /// </summary>
    public static void positionFromTop(this IPositionable sprite, float percentFromTop, float percentFromLeft, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Center, UIyAnchor.Top, yAnchor, xAnchor, UIPrecision.Percentage, percentFromTop, percentFromLeft);

    public static void positionFromBottom(this IPositionable sprite, float percentFromBottom) => sprite.positionFromBottom(percentFromBottom, 0f, UIyAnchor.Bottom, UIxAnchor.Center);

    public static void positionFromBottom(this IPositionable sprite, float percentFromBottom, float percentFromLeft) => sprite.positionFromBottom(percentFromBottom, percentFromLeft, UIyAnchor.Bottom, UIxAnchor.Center);

    public static void positionFromBottom(this IPositionable sprite, float percentFromBottom, float percentFromLeft, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Center, UIyAnchor.Bottom, yAnchor, xAnchor, UIPrecision.Percentage, percentFromBottom, percentFromLeft);

    public static void positionFromLeft(this IPositionable sprite, float percentFromLeft) => sprite.positionFromLeft(0f, percentFromLeft, UIyAnchor.Center, UIxAnchor.Left);

    public static void positionFromLeft(this IPositionable sprite, float percentFromTop, float percentFromLeft) => sprite.positionFromLeft(percentFromTop, percentFromLeft, UIyAnchor.Center, UIxAnchor.Left);

    public static void positionFromLeft(this IPositionable sprite, float percentFromTop, float percentFromLeft, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Left, UIyAnchor.Center, yAnchor, xAnchor, UIPrecision.Percentage, percentFromTop, percentFromLeft);

    public static void positionFromRight(this IPositionable sprite, float percentFromRight) => sprite.positionFromRight(0f, percentFromRight, UIyAnchor.Center, UIxAnchor.Right);

    public static void positionFromRight(this IPositionable sprite, float percentFromTop, float percentFromRight) => sprite.positionFromRight(percentFromTop, percentFromRight, UIyAnchor.Center, UIxAnchor.Right);

    /// <summary>
    /// percentFromTop starts at the parent's vertical centre: with yAnchor Center, 0.25 puts the
    /// object's middle a quarter of the parent's height below it.
    /// </summary>
    public static void positionFromRight(this IPositionable sprite, float percentFromTop, float percentFromRight, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Right, UIyAnchor.Center, yAnchor, xAnchor, UIPrecision.Percentage, percentFromTop, percentFromRight);

    public static void positionFromTopLeft(this IPositionable sprite, float percentFromTop, float percentFromLeft) => sprite.positionFromTopLeft(percentFromTop, percentFromLeft, UIyAnchor.Top, UIxAnchor.Left);

    public static void positionFromTopLeft(this IPositionable sprite, float percentFromTop, float percentFromLeft, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Left, UIyAnchor.Top, yAnchor, xAnchor, UIPrecision.Percentage, percentFromTop, percentFromLeft);

    public static void positionFromTopRight(this IPositionable sprite, float percentFromTop, float percentFromRight) => sprite.positionFromTopRight(percentFromTop, percentFromRight, UIyAnchor.Top, UIxAnchor.Right);

    public static void positionFromTopRight(this IPositionable sprite, float percentFromTop, float percentFromRight, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Right, UIyAnchor.Top, yAnchor, xAnchor, UIPrecision.Percentage, percentFromTop, percentFromRight);

    public static void positionFromBottomLeft(this IPositionable sprite, float percentFromBottom, float percentFromLeft) => sprite.positionFromBottomLeft(percentFromBottom, percentFromLeft, UIyAnchor.Bottom, UIxAnchor.Left);

    public static void positionFromBottomLeft(this IPositionable sprite, float percentFromBottom, float percentFromLeft, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Left, UIyAnchor.Bottom, yAnchor, xAnchor, UIPrecision.Percentage, percentFromBottom, percentFromLeft);

    public static void positionFromBottomRight(this IPositionable sprite, float percentFromBottom, float percentFromRight) => sprite.positionFromBottomRight(percentFromBottom, percentFromRight, UIyAnchor.Bottom, UIxAnchor.Right);

    public static void positionFromBottomRight(this IPositionable sprite, float percentFromBottom, float percentFromRight, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Right, UIyAnchor.Bottom, yAnchor, xAnchor, UIPrecision.Percentage, percentFromBottom, percentFromRight);

    public static void positionFromCenter(this IPositionable sprite, float percentFromTop, float percentFromLeft) => sprite.positionFromCenter(percentFromTop, percentFromLeft, UIyAnchor.Center, UIxAnchor.Center);

    /// <summary>
    /// Fractions are of the full size and not of the half: 0.5 from the centre reaches the parent's
    /// edge.
    /// </summary>
    public static void positionFromCenter(this IPositionable sprite, float percentFromTop, float percentFromLeft, UIyAnchor yAnchor, UIxAnchor xAnchor) =>
        Place(sprite, UIxAnchor.Center, UIyAnchor.Center, yAnchor, xAnchor, UIPrecision.Percentage, percentFromTop, percentFromLeft);

    /// <summary>Centres the object on its parent (or the screen).</summary>
    public static void positionCenter(this IPositionable sprite) => sprite.pixelsFromCenter(0, 0, UIyAnchor.Center, UIxAnchor.Center);

    /// <summary>
    /// Turns the object to <paramref name="angle"/> degrees and places it from the top-left so that
    /// it seems turned around the pivot: the rotated pivot is cut to whole pixels first.
    /// </summary>
    public static void pixelsFromTopLeftRotatedAroundAnchor(this IPositionable sprite, int top, int left, float angle, float pivotX, float pivotY)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The turn does not enter the placement, which works with the unturned width and height;
        // the pivot shift below makes up for it.
        sprite.eulerAngles = new Vector3(0f, 0f, angle);
        var v = RotateVector2(new Vector2(pivotX, pivotY), angle * DegreesToRadians);
        // The casts cut towards zero (-3.9 becomes -3). Pivot (10, 0) at 90 degrees rotates to
        // about (0, -10), so top 50 becomes 60 and left stays.
        sprite.pixelsFromTopLeft(top - (int)v.y, left - (int)v.x, UIyAnchor.Top, UIxAnchor.Left);
    }

    /// <summary>
    /// theta is in radians. The pivot's y counts downwards, so the sine is taken of -theta to match
    /// a positive turn about z: (1, 0) by a quarter turn gives about (0, -1), which is up on the
    /// screen.
    /// </summary>
    public static Vector2 RotateVector2(Vector2 vector, float theta)
    {
        var cos = MathF.Cos(theta);
        var sin = MathF.Sin(-theta);
        return new Vector2((vector.x * cos) - (vector.y * sin), (vector.x * sin) + (vector.y * cos));
    }

    /// <summary>
    /// first is the vertical offset and second the horizontal, in the order of the public methods.
    /// Both are floats, so swapping them would still compile.
    /// </summary>
    private static void Place(IPositionable sprite, UIxAnchor parentX, UIyAnchor parentY, UIyAnchor yAnchor, UIxAnchor xAnchor, UIPrecision precision, float first, float second)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // Starts from the existing info so that the parent object and the origin anchors survive;
        // only the fields set below are replaced.
        var ai = sprite.anchorInfo;
        ai.ParentUIxAnchor = parentX;
        ai.ParentUIyAnchor = parentY;
        ai.UIyAnchor = yAnchor;
        ai.UIxAnchor = xAnchor;
        ai.UIPrecision = precision;
        ai.OffsetY = first;
        ai.OffsetX = second;
        // Must come before refreshPosition, which reads anchorInfo afresh from the object.
        sprite.anchorInfo = ai;
        sprite.refreshPosition();
    }
}
