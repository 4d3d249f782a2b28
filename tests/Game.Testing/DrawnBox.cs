using Platform.Maths;
using Xunit;

namespace Game.Tests;

/// <summary>Where the sprite kit draws a piece.</summary>
public static class DrawnBox
{
    /// <summary>The rectangle a sprite's or a text's quads are drawn in, in screen pixels from the top-left.</summary>
    public static Rect Of(UIObject piece)
    {
        var corners = new List<Vector3>();
        switch (piece)
        {
            case UISprite sprite:
                var mv = sprite.vertexIndices.mv;
                corners.AddRange(new[] { mv.one, mv.two, mv.three, mv.four }.Select(i => sprite.meshVerts![i]));
                break;
            case UITextInstance text:
                var glyphs = text.multiSprite!;
                for (var k = 0; k < glyphs.Count; k++)
                {
                    var q = glyphs._sprites[k].vertexIndices.mv;
                    corners.AddRange(new[] { q.one, q.two, q.three, q.four }.Select(i => glyphs.meshVerts![i]));
                }

                break;
        }

        Assert.NotEmpty(corners);
        float left = corners.Min(c => c.x), right = corners.Max(c => c.x), top = corners.Min(c => -c.y), bottom = corners.Max(c => -c.y);
        return new Rect(left, top, right - left, bottom - top);
    }
}
