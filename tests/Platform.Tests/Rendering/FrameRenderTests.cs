/*
 * Renders small scenes with SoftwareRenderer and compares the pixels with pictures worked out by
 * hand. Most scenes use PixelCamera, which makes one world unit one pixel, and Pixels.Rows with
 * Legend turns the frame into one string per row, top row first. Where a test renders more than
 * once it keeps the same renderer, so that colours, depths or buffers left from an earlier frame
 * would show. The last tests run a HeadlessHost instead, where ShotOnUpdate asks for named shots
 * and FrameShots writes PNG files to a temporary folder.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class FrameRenderTests : WorldTest
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Matches exact colours, alpha included. Anything else, such as a blended edge, becomes '?'
    /// and fails the row comparison instead of passing as the nearest letter.
    /// </summary>
    private static char Legend(Color32 c) =>
        c == Red ? 'r' : c == Green ? 'g' : c == Blue ? 'b' : c == new Color32(0, 0, 0, 255) ? '.' : '?';

    /// <summary>An orthographic camera over pixel space (bottom-left origin) of a width x height screen.</summary>
    private Camera PixelCamera(int width, int height, string name = "cam")
    {
        Graphics.SetScreenSize(width, height);
        // Centring on half the size with an orthographic size of half the height makes the view
        // run from 0 to width and 0 to height. Pixel n then has its centre at n + 0.5, and a quad
        // from x 2 to 3 fills column 2 exactly.
        var camera = NewCamera(name, true, new Vector3(width / 2f, height / 2f, -10));
        camera.OrthographicSize = height / 2f;
        camera.NearClipPlane = -50;
        camera.FarClipPlane = 100;
        // Pixels that nothing covers come out opaque black, which Legend shows as '.'.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;
        return camera;
    }

    /// <summary>
    /// Callers that leave queue out give their materials the same value, so sorting between them
    /// falls to sorting order and then creation.
    /// </summary>
    private Material Painter(Color color, int queue = -1)
    {
        var material = NewMaterial(ShaderRegistry.OverlayOpaque, color);
        material.RenderQueue = queue;
        return material;
    }

    [Fact]
    public void DrawsSortByQueueThenSortingOrderThenCreation()
    {
        PixelCamera(3, 1);

        // column 0: the higher queue draws last although it was made first
        Spawn("q2001", Quad(0, 0, 1, 1), Painter(Color.red, 2001));
        Spawn("q2000", Quad(0, 0, 1, 1), Painter(Color.green, 2000));

        // column 1: same queue, the later one draws last
        Spawn("first", Quad(1, 0, 2, 1), Painter(Color.red));
        Spawn("second", Quad(1, 0, 2, 1), Painter(Color.blue));

        // column 2: sorting order beats creation order
        Spawn("early", Quad(2, 0, 3, 1), Painter(Color.green)).SortingOrder = 1;
        Spawn("late", Quad(2, 0, 3, 1), Painter(Color.blue));

        // The quads share one depth, so the colour left in a column tells which of its two was
        // drawn last.
        Assert.Equal(["rbg"], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
    }

    [Fact]
    public void CamerasDrawInDepthOrderEachOnlyItsLayers()
    {
        const int uiLayer = 8;
        var ui = PixelCamera(4, 1, "ui");
        ui.Depth = 80;
        // Clearing depth alone keeps the game camera's colours, so green still shows around the
        // hud.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << uiLayer;

        var game = PixelCamera(4, 1, "game");
        // The complement of the ui mask: an object on layer 8 goes to the ui camera and one on
        // another layer to the game camera, with no overlap.
        game.CullingMask = ~(1 << uiLayer);

        Spawn("ground", Quad(0, 0, 4, 1), Painter(Color.green));
        Spawn("hud", Quad(2, 0, 3, 1), Painter(Color.red), uiLayer);
        // Two ways of hiding, one on the renderer and one on its scene object. If either failed,
        // column 0 or column 1 would turn blue.
        Spawn("hidden", Quad(0, 0, 1, 1), Painter(Color.blue)).Enabled = false;
        Spawn("inactive", Quad(1, 0, 2, 1), Painter(Color.blue)).SceneObject.SetActive(false);

        // the ui camera was made first but draws last, over the game camera's picture
        Assert.Equal(["ggrg"], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
    }

    [Fact]
    public void AViewsClearSetsBackOnlyItsOwnPixelsAndDepthsAndEachFrameStartsAfresh()
    {
        const int insetLayer = 8;
        var game = PixelCamera(4, 1, "game");
        game.CullingMask = ~(1 << insetLayer);
        var inset = PixelCamera(4, 1, "inset");
        inset.Depth = 10;
        // Half of four columns gives a 2 x 1 view. With size 0.5 it spans 2 units around x = 2,
        // from 1 to 3, so the far wall, ending at x 2, fills the first inset column and leaves the
        // second to the blue background.
        inset.Rect = new Rect(0f, 0f, 0.5f, 1f);
        inset.BackgroundColor = Color.blue;
        inset.CullingMask = 1 << insetLayer;

        // the near red wall writes depth over the whole frame; the inset's far green wall shows only
        // where the inset cleared (its two columns), and its background under nothing else
        var near = Spawn("near", Quad(-10, -10, 20, 10, z: -5), NewMaterial(ShaderRegistry.UnlitOpaque, Color.red));
        Spawn("far", Quad(0, -10, 2, 10, z: 20), NewMaterial(ShaderRegistry.UnlitOpaque, Color.green), insetLayer);
        var renderer = new SoftwareRenderer();
        Assert.Equal(["gbrr"], Pixels.Rows(renderer.Render(World), Legend));

        // next frame a far blue wall takes the near one's place: the depths of the last frame are gone
        near.SceneObject.SetActive(false);
        Spawn("back", Quad(-10, -10, 20, 10, z: 40), NewMaterial(ShaderRegistry.UnlitOpaque, Color.blue));
        Assert.Equal(["gbbb"], Pixels.Rows(renderer.Render(World), Legend));
    }

    /// <summary>
    /// Neither flag clears colour, so PixelCamera's background colour does not apply and the black
    /// must come from the start of the frame. Rows read from the top: the band at y 2 to 4 fills
    /// the first two, and the later spot at y 1 to 3 covers the middle of the second and third.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.Nothing)]
    [InlineData(CameraClearFlags.Depth)]
    public void AFrameWhoseFirstCameraDoesNotClearStartsBlackUnderWhatItDraws(CameraClearFlags flags)
    {
        var camera = PixelCamera(3, 4);
        camera.ClearFlags = flags;
        var band = Spawn("band", Quad(0, 2, 3, 4), Painter(Color.red));
        Spawn("spot", Quad(1, 1, 2, 3), Painter(Color.blue));
        var renderer = new SoftwareRenderer();
        Assert.Equal(["rrr", "rbr", ".b.", "..."], Pixels.Rows(renderer.Render(World), Legend));

        // the band's rows of the last frame do not stay when it moves down
        band.SceneObject.Transform.Position = new Vector3(0, -2, 0);
        // The band now spans y 0 to 2. The spot stays where it was and still draws over it.
        Assert.Equal(["...", ".b.", "rbr", "rrr"], Pixels.Rows(renderer.Render(World), Legend));
    }

    [Fact]
    public void AWholeFrameDepthClearHoldsForTheCamerasAfterItAndForTheFrameReadBack()
    {
        const int farLayer = 8;
        var game = PixelCamera(4, 1, "game");
        game.CullingMask = ~(1 << farLayer);
        var ui = PixelCamera(4, 1, "ui");
        ui.Depth = 50;
        ui.ClearFlags = CameraClearFlags.Depth;
        // This camera draws no object; its one effect on the frame is the depth clear between game
        // and late.
        ui.CullingMask = 0;
        var late = PixelCamera(4, 1, "late");
        late.Depth = 100;
        // Late clears nothing itself, so its far wall, 30 away, shows over the near one, 5 away,
        // only because ui's clear reached it.
        late.ClearFlags = CameraClearFlags.Nothing;
        late.CullingMask = 1 << farLayer;
        Spawn("near", Quad(-10, -10, 20, 10, z: -5), NewMaterial(ShaderRegistry.UnlitOpaque, Color.red));
        Spawn("far", Quad(-10, -10, 20, 10, z: 20), NewMaterial(ShaderRegistry.UnlitOpaque, Color.green), farLayer);

        // the far wall comes after the ui camera's depth clear, so the near wall's depths are gone for it
        var renderer = new SoftwareRenderer();
        Assert.Equal(["gggg"], Pixels.Rows(renderer.Render(World), Legend));

        // without it, the frame's depths read back as that clear left them
        late.Enabled = false;
        var frame = renderer.Render(World);
        Assert.Equal(["rrrr"], Pixels.Rows(frame, Legend));
        // 1 is the cleared depth. The red wall wrote a nearer one at this pixel before ui cleared
        // it, while its colour stayed.
        Assert.Equal(1f, frame.GetDepth(2, 0));
    }

    [Fact]
    public void ACamerasHooksBracketItsDrawSoAMaterialSwappedInThemIsSeenByThatCameraAlone()
    {
        var left = PixelCamera(2, 1, "left");
        var right = NewCamera("right", true, new Vector3(1.5f, 0.5f, -10));
        // The right half is one pixel. Size 0.5 around x 1.5 shows world x 1 to 2, the same piece
        // of the strip that the left camera drew in that column.
        right.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        right.OrthographicSize = 0.5f;
        right.NearClipPlane = -50;
        right.Depth = 1;
        right.ClearFlags = CameraClearFlags.Nothing;
        var strip = Spawn("strip", Quad(0, 0, 2, 1), Painter(Color.red));
        var blue = Painter(Color.blue);
        // Taken through the shared getter so that the hook can put back the very same instance,
        // which the last assertion checks.
        var red = strip.GetSharedMaterial(0);
        var calls = new List<string>();
        left.BeforeRender += c => calls.Add(c.Name + " before");
        left.AfterRender += c => calls.Add(c.Name + " after");
        right.BeforeRender += c =>
        {
            calls.Add(c.Name + " before");
            // Swapped after the left camera has finished, so column 0 stays red while column 1 is
            // redrawn in blue.
            strip.SetSharedMaterial(0, blue);
        };
        right.AfterRender += c =>
        {
            calls.Add(c.Name + " after");
            // Without this the swap would outlast the camera and show in whatever draws the strip
            // next.
            strip.SetSharedMaterial(0, red);
        };

        Assert.Equal(["rb"], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
        Assert.Equal(["left before", "left after", "right before", "right after"], calls);
        Assert.Same(red, strip.GetSharedMaterial(0));
    }

    [Fact]
    public void AnOutlineMaterialDrawsTheMeshPushedOutAlongItsNormalsInItsColourAlone()
    {
        PixelCamera(5, 1);
        var mesh = Quad(2, 0, 3, 1, color: Color.green);
        // One normal per corner, in the order bottom left, bottom right, top right, top left: the
        // left corners move left and the right ones right. With a width of 1 the quad from x 2 to
        // 3 grows to 1 to 4, three pixels. The green vertex colour must not show.
        mesh.Normals = [Vector3.left, Vector3.right, Vector3.right, Vector3.left];
        var outline = NewMaterial(ShaderRegistry.UnlitOutline, Color.red);
        outline.SetFloat(ShaderRegistry.OutlineWidthProperty, 1f);
        Spawn("shell", mesh, outline);

        Assert.Equal([".rrr."], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
    }

    /// <summary>
    /// V at the centre of pixel n is (n + 0.5) / 10. A band from 0.2 to 0.7 therefore takes centres
    /// 0.25 to 0.65, pixels 2 to 6. A minimum below 0 cuts nothing off, and a minimum above the
    /// maximum leaves the band empty.
    /// </summary>
    [Theory]
    [InlineData(null, null, "rrrrrrrrrr")]
    [InlineData(0.2f, 0.7f, "..rrrrr...")]
    [InlineData(-1f, 0.3f, "rrr.......")]
    [InlineData(0.5f, 0.4f, "..........")]
    public void ARibbonMaterialDrawsOnlyTheBandBetweenItsMinAndMaxV(float? min, float? max, string row)
    {
        PixelCamera(10, 1);
        var strip = Quad(0, 0, 10, 1);
        // V rises from left to right here, not upwards, so that the band can be read along a
        // single row.
        strip.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        var ribbon = NewMaterial(ShaderRegistry.UnlitRibbon, Color.red);
        // A null leaves the property unset, which tries the shader's own limits; with both unset
        // the whole strip is drawn.
        if (min is { } lo)
        {
            ribbon.SetFloat("_MinV", lo);
        }

        if (max is { } hi)
        {
            ribbon.SetFloat("_MaxV", hi);
        }

        Spawn("ribbon", strip, ribbon);

        Assert.Equal([row], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
    }

    [Fact]
    public void ASpriteAtTheTopLeftCoversExactlyItsPixelsUnderTheSpriteCamera()
    {
        // the kit's camera: position (W/2 - 0.5, -(H/2) - 0.5, -10) with integer halves, size H/2
        Graphics.SetScreenSize(8, 6);
        // The view spans x -0.5 to 7.5 and y -6.5 to -0.5, which puts pixel centres on whole
        // numbers and so right on the sprites' edges. The expected picture needs left and bottom
        // edges to count as inside and right and top ones as outside: the dot from y -5 to -4
        // fills the row centred on -5, not the one on -4.
        var camera = NewCamera("UICamera", true, new Vector3(8 / 2 - 0.5f, -(6 / 2) - 0.5f, -10));
        camera.OrthographicSize = 6 / 2;
        camera.NearClipPlane = -50;
        // Comes to 15.625, enough for sprites at z 0, which are 10 from the camera.
        camera.FarClipPlane = 6 * 2000f / 768;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;

        // a 3 x 2 sprite with its top-left corner at world (0, 0), and a 1 x 1 one at (5, -4)
        Spawn("sprite", Quad(0, -2, 3, 0), Painter(Color.red));
        Spawn("dot", Quad(5, -5, 6, -4), Painter(Color.green));

        Assert.Equal(
            ["rrr.....", "rrr.....", "........", "........", ".....g..", "........"],
            Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
    }

    /// <summary>
    /// The cases vary screen size, position and frame so that different roundings are tried; the
    /// third starts in the screen's corner, with no pixel to its left.
    /// </summary>
    [Theory]
    [InlineData(8, 6, 1, 1, 2, 1, 4, 2)]
    [InlineData(1024, 768, 301, 17, 37, 101, 13, 7)]
    [InlineData(1024, 768, 0, 0, 200, 3, 51, 40)]
    [InlineData(1280, 800, 777, 555, 3, 211, 29, 11)]
    public void AnAtlasFrameDrawnOneToOneShowsExactlyItsTexels(int width, int height, int left, int top, int frameX, int frameY, int frameW, int frameH)
    {
        // the kit's camera, and a sprite whose top-left corner sits at world (left, -top)
        Graphics.SetScreenSize(width, height);
        var camera = NewCamera("UICamera", true, new Vector3(width / 2 - 0.5f, -(height / 2) - 0.5f, -10));
        camera.OrthographicSize = height / 2;
        camera.NearClipPlane = -50;
        camera.FarClipPlane = 100;
        camera.BackgroundColor = Color.black;

        // every texel its own colour; the frame is given as the packer does, y down from the top
        var atlas = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                atlas.SetPixel32(x, y, new Color32((byte)x, (byte)y, 7, 255));
            }
        }

        // The frame's top is measured downwards but v runs upwards, so v0 is the frame's bottom
        // edge: in the first case 1 - (1 + 2) / 256.
        float u0 = frameX / 256f, v0 = 1 - (frameY + frameH) / 256f, du = frameW / 256f, dv = frameH / 256f;
        var mesh = Quad(left, -top - frameH, left + frameW, -top);
        mesh.Uv = [new(u0, v0), new(u0 + du, v0), new(u0 + du, v0 + dv), new(u0, v0 + dv)];
        Spawn("sprite", mesh, NewMaterial(ShaderRegistry.OverlayBlended, texture: atlas));

        var frame = new SoftwareRenderer().Render(World);
        // Pixel centres sit on whole world coordinates, so each sample falls exactly on the border
        // between two texels. The slightest rounding the wrong way would show the neighbour's
        // colour.
        for (int row = 0; row < frameH; row++)
        {
            for (int column = 0; column < frameW; column++)
            {
                // pixel (left + column, top + row) from the top shows texel (frameX + column, frameY + row) from the top
                var expected = atlas.GetPixel32(frameX + column, 255 - frameY - row);
                Assert.Equal(expected, frame.GetPixel(left + column, height - 1 - top - row));
            }
        }

        // At left 0 the neighbour would be column -1, which the frame does not have.
        if (left > 0)
        {
            Assert.Equal(new Color32(0, 0, 0, 255), frame.GetPixel(left - 1, height - 1 - top));
        }

        // The right edge is exclusive: a quad drawn one pixel too wide would show here.
        Assert.Equal(new Color32(0, 0, 0, 255), frame.GetPixel(left + frameW, height - 1 - top));
    }

    /// <summary>
    /// The far distance is 62.5, 2000 or about 2083.3 depending on the height, so the depth at the
    /// plane is rounded differently from case to case.
    /// </summary>
    [Theory]
    [InlineData(ShaderRegistry.UnlitOpaque, 32, 24)]
    [InlineData(ShaderRegistry.UnlitOpaque, 1024, 768)]
    [InlineData(ShaderRegistry.UnlitOpaque, 1280, 800)]
    [InlineData(ShaderRegistry.OverlayBlended, 1280, 800)]
    public void SomethingLyingExactlyOnTheFarPlaneIsDrawn(string shader, int width, int height)
    {
        // the kit's 3D camera: far = H x 2000 / 768, and its backmost objects sit exactly at that depth
        Graphics.SetScreenSize(width, height);
        var camera = NewCamera("UICamera3d", false, new Vector3(width / 2 - 0.5f, -(height / 2) - 0.5f, -10));
        camera.FieldOfView = 21.7f;
        camera.FarClipPlane = height * 2000f / 768;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;

        // Adding the far distance to the camera's z puts the wall at a view depth equal to the far
        // plane. A strict comparison, or a rounding error just past it, would lose pixels.
        float z = -10 + camera.FarClipPlane;
        Spawn("back", Quad(-1000, -2000, 2000, 1000, z), NewMaterial(shader, Color.red));
        // One hundredth of the far distance beyond the plane, for example z 2010 against 1990 at
        // 768 rows, and made after the red wall. Whatever allowance keeps the red wall must not
        // let this one show.
        Spawn("beyond", Quad(-1000, -2000, 2000, 1000, z + camera.FarClipPlane * 0.01f), NewMaterial(shader, Color.blue));

        var frame = new SoftwareRenderer().Render(World);
        // Keeps the index with the colour so that a failure reports where the first wrong pixel
        // is.
        var wrong = frame.GetPixels32().Select((p, i) => (p, i)).Where(x => x.p != Red).ToArray();
        Assert.True(wrong.Length == 0, $"{wrong.Length} pixels not red, first {(wrong.Length > 0 ? wrong[0].ToString() : "")}");
    }

    [Fact]
    public void OpaqueMeshesEndAsDrawnInOrderWhereverTheSkyAndTheGroundComeInTheList()
    {
        // eye at the origin looking along z over an 8 x 8 screen, the ground made first and reaching
        // behind the camera, the sky next: both end as if drawn in order, behind what is nearer and
        // under what is drawn later at their own depth
        Graphics.SetScreenSize(8, 8);
        var camera = NewCamera("cam", false, Vector3.zero);
        // At 90 degrees the view reaches as far up and sideways as it is deep, so the pixel
        // centres lie at 0.125, 0.375, 0.625 and 0.875 of the depth on either side of the middle.
        camera.FieldOfView = 90;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 1000f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;
        var ground = new Mesh();
        // The ground lies 20 below the eye and ends at depth 80, in front of the sky at 100. The
        // row just under the middle would meet it at 20 / 0.125 = 160, past its end, and the next
        // at 20 / 0.375, about 53.
        ground.Vertices = [new(-1e3f, -20, -50), new(1e3f, -20, -50), new(1e3f, -20, 80), new(-1e3f, -20, 80)];
        ground.Triangles = [0, 1, 2, 0, 2, 3];
        Spawn("ground", ground, NewMaterial(ShaderRegistry.UnlitOpaque, Color.blue));
        Spawn("sky", Quad(-200, -200, 50, 200, 100), NewMaterial(ShaderRegistry.UnlitOpaque, Color.red));
        Spawn("sky's right", Quad(50, -200, 200, 200, 100), NewMaterial(ShaderRegistry.UnlitOpaque, Color.red));

        // a wall on the left half; later, a decal the very shape of its top half and a poster the very
        // shape of the sky's right part: at equal depths the later draw shows
        Spawn("wall's top", Quad(-10, 0, 0, 10, 10), NewMaterial(ShaderRegistry.UnlitOpaque, Color.green));
        Spawn("wall", Quad(-10, -10, 0, 0, 10), NewMaterial(ShaderRegistry.UnlitOpaque, Color.green));
        Spawn("decal", Quad(-10, 0, 0, 10, 10), NewMaterial(ShaderRegistry.UnlitOpaque, Color.blue));
        Spawn("poster", Quad(50, -200, 200, 200, 100), NewMaterial(ShaderRegistry.UnlitOpaque, Color.green));

        var rows = Pixels.Rows(new SoftwareRenderer().Render(World), Legend);
        // On the left the decal beats the wall at equal depth. On the right the sky's columns are
        // centred on x 12.5, 37.5, 62.5 and 87.5, and the poster takes those beyond 50.
        Assert.All(rows[..4], row => Assert.Equal("bbbbrrgg", row));
        // Below the decal and above the ground's far end, so the wall, the sky and the poster
        // show.
        Assert.Equal("ggggrrgg", rows[4]);
        Assert.All(rows[5..], row => Assert.Equal("ggggbbbb", row));
    }

    [Fact]
    public void AMeshIsLeftOutOnlyWhenItsVerticesAsTheyAreNowLieOutsideTheView()
    {
        var camera = PixelCamera(4, 1);
        // Ends just left of the view's edge at x 0, so the first frame may leave the mesh out.
        var mesh = Quad(-100, 0, -0.01f, 1);
        Spawn("edge", mesh, Painter(Color.red));
        var renderer = new SoftwareRenderer();
        Assert.Equal(["...."], Pixels.Rows(renderer.Render(World), Legend));

        // moved to cover the first pixel's centre; a box set far away changes nothing
        mesh.Vertices = [new(-100, 0, 0), new(0.6f, 0, 0), new(0.6f, 1, 0), new(-100, 1, 0)];
        mesh.Bounds = new Bounds(new Vector3(-500, 0, 0), Vector3.one);
        Assert.Equal(["r..."], Pixels.Rows(renderer.Render(World), Legend));

        // wholly beyond the far plane, and then back within it
        camera.FarClipPlane = 5;
        // At z 20 the mesh is 30 from the camera, past a far plane at 5 and well within one at
        // 100.
        mesh.Vertices = [new(0, 0, 20), new(4, 0, 20), new(4, 1, 20), new(0, 1, 20)];
        Assert.Equal(["...."], Pixels.Rows(renderer.Render(World), Legend));
        // The vertices stay the same here, so a decision to leave the mesh out must not be kept
        // for the next frame.
        camera.FarClipPlane = 100;
        Assert.Equal(["rrrr"], Pixels.Rows(renderer.Render(World), Legend));
    }

    [Fact]
    public void GroundReachingBehindAPerspectiveCameraIsClippedAtTheNearPlane()
    {
        // eye 1 above a ground that runs from behind the camera to far ahead: below the horizon
        // (the middle row) everything is ground, above it nothing
        Graphics.SetScreenSize(16, 16);
        // The eye is 1 above the ground, so a row sees it at a depth of 1 over its slope: 16 for
        // the row just under the horizon, about 1.07 for the bottom one. Both lie between the near
        // plane and the ground's end.
        var camera = NewCamera("cam", false, new Vector3(0, 1, 0));
        camera.FieldOfView = 90;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 1e5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;

        var ground = new Mesh();
        // Two corners lie 50 behind the eye. Projected as they are, the division by a negative
        // depth would throw them to the wrong side, so the triangles have to be cut at the near
        // plane first.
        ground.Vertices = [new(-1e4f, 0, -50), new(1e4f, 0, -50), new(1e4f, 0, 5e4f), new(-1e4f, 0, 5e4f)];
        ground.Triangles = [0, 1, 2, 0, 2, 3];
        Spawn("ground", ground, NewMaterial(ShaderRegistry.UnlitOpaque, Color.green));

        var rows = Pixels.Rows(new SoftwareRenderer().Render(World), Legend);
        Assert.All(rows[..8], row => Assert.Equal("................", row));
        Assert.All(rows[8..], row => Assert.Equal("gggggggggggggggg", row));
    }

    [Fact]
    public void DestroyedAssetsAreRefusedToCallersAndSkippedByTheRenderer()
    {
        PixelCamera(2, 1);
        var texture = new Texture2D(1, 1);
        // Blue under a green material would not come out green, so the 'g' expected below shows
        // that the destroyed texture is no longer sampled.
        texture.SetPixel32(0, 0, new Color32(0, 0, 255, 255));
        var mesh = Quad(0, 0, 1, 1);
        Spawn("textured", Quad(1, 0, 2, 1), NewMaterial(ShaderRegistry.OverlayOpaque, Color.green, texture));
        Spawn("gone", mesh, Painter(Color.red));

        World.DestroyImmediate(texture);
        World.DestroyImmediate(mesh);
        // Reading a destroyed asset directly throws, whereas the render below has to get through
        // the same two without an exception.
        Assert.Throws<ObjectDestroyedException>(() => texture.GetPixel(0, 0));
        Assert.Throws<ObjectDestroyedException>(() => mesh.Vertices);

        // without its texture the material samples white; without its mesh nothing is drawn
        Assert.Equal([".g"], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
    }

    // A texture given its size ahead of its pixels is painted by the first draw that samples it, once.
    [Fact]
    public void ADeferredTextureIsPaintedByItsFirstDrawOnly()
    {
        PixelCamera(2, 1);
        var paints = 0;
        var texture = new Texture2D(1, 1) { Name = "later" };
        // The promised 2 x 1 replaces the constructor's 1 x 1 at once, before the painter has run.
        texture.LoadDeferred(2, 1, () =>
        {
            paints++;
            return [Blue, Red];
        });
        Spawn("textured", Quad(0, 0, 2, 1), NewMaterial(ShaderRegistry.OverlayOpaque, Color.white, texture));

        // Asking for the size must not run the painter, hence a count of 0 with the pixels still
        // pending.
        Assert.Equal((0, true, 2, 1), (paints, texture.PixelsPending, texture.Width, texture.Height));
        var renderer = new SoftwareRenderer();
        Assert.Equal(["br"], Pixels.Rows(renderer.Render(World), Legend));
        Assert.Equal(["br"], Pixels.Rows(renderer.Render(World), Legend));
        // The count is read before GetPixel32 is called, so it covers the two renders alone.
        Assert.Equal((1, false, Red), (paints, texture.PixelsPending, texture.GetPixel32(1, 0)));

        // a painter that gives another size than the one promised is refused when it is run
        var wrong = new Texture2D(1, 1) { Name = "short" };
        // One colour for four pixels. The mismatch is reported when the painter runs at the first
        // read, with the texture's name in the message to tell which one it was.
        wrong.LoadDeferred(2, 2, () => [Red]);
        Assert.Contains("short", Assert.Throws<InvalidOperationException>(() => wrong.GetPixel32(0, 0)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyAndClonedMeshHoldersCopyOnRead()
    {
        var shared = Painter(Color.red);
        var a = Spawn("a", Quad(0, 0, 1, 1), shared);
        // Cloning the renderer brings its whole object along, including the mesh filter read
        // further down.
        var b = World.Instantiate(a);

        // Reading Material gives b a copy and makes that its shared material from then on, so the
        // colour change does not reach a.
        b.Material!.Color = Color.blue;
        Assert.NotSame(shared, b.SharedMaterial);
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(Color.red, shared.Color);

        var aFilter = a.GetComponent<MeshFilter>()!;
        var bFilter = b.GetComponent<MeshFilter>()!;
        // Has to come before Mesh is read, because that read is what parts the two filters.
        Assert.Same(aFilter.SharedMesh, bFilter.SharedMesh);
        var own = bFilter.Mesh;
        Assert.NotSame(aFilter.SharedMesh, own);
        Assert.Equal(aFilter.SharedMesh!.Vertices, own.Vertices);
        // The copy is made once; a second read returns the same mesh, so changes made through it
        // are kept.
        Assert.Same(own, bFilter.Mesh);
    }

    [Fact]
    public void ALineFacesTheCameraWithItsWidth()
    {
        PixelCamera(6, 5);
        var line = new SceneObject(World, "line").AddComponent<LineRenderer>();
        line.SharedMaterial = Painter(Color.white);
        line.SetPositions([new(0, 2.5f, 0), new(6, 2.5f, 0)]);
        // A width of 1 around y 2.5 covers y 2 to 3, the middle one of five rows. The white
        // material lets the line's green through unchanged.
        line.StartWidth = line.EndWidth = 1;
        line.StartColor = line.EndColor = Color.green;

        Assert.Equal(["......", "......", "gggggg", "......", "......"], Pixels.Rows(new SoftwareRenderer().Render(World), Legend));
        Assert.Equal(2, line.PositionCount);
    }

    [Fact]
    public void ALineRedrawnAtTheSameLengthAllocatesNothingAndFollowsItsPoints()
    {
        PixelCamera(6, 5);
        var line = new SceneObject(World, "line").AddComponent<LineRenderer>();
        line.SharedMaterial = Painter(Color.white);
        line.StartWidth = line.EndWidth = 1;
        line.StartColor = line.EndColor = Color.green;
        var renderer = new SoftwareRenderer();
        // Both arrays are built ahead so that the measured stretch does not pay for them, and both
        // have two points, so buffers sized by the first two renders still fit.
        Vector3[] low = [new(0, 1.5f, 0), new(6, 1.5f, 0)], high = [new(0, 3.5f, 0), new(6, 3.5f, 0)];
        line.SetPositions(low);
        renderer.Render(World);
        line.SetPositions(high);
        renderer.Render(World);

        // From here to the second reading the bytes allocated on this thread are counted. The row
        // comparison builds strings and therefore comes after it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        line.SetPositions(low);
        var frame = renderer.Render(World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // At y 1.5 the line is in the fourth row from the top; a renderer that reused the last
        // geometry would still show it in the second.
        Assert.Equal(["......", "......", "......", "gggggg", "......"], Pixels.Rows(frame, Legend));
    }

    [Fact]
    public void ATrailWhosePointsComeAndGoAllocatesNothingOnceItHasGrown()
    {
        PixelCamera(40, 5);
        var runner = new SceneObject(World, "runner");
        var trail = runner.AddComponent<TrailRenderer>();
        trail.SharedMaterial = Painter(Color.white);
        trail.StartWidth = trail.EndWidth = 1;
        trail.StartColor = trail.EndColor = Color.green;
        trail.Time = 0.25f;
        // At 0.25 a frame the runner passes this distance at once, at 0.02 in about ten frames, so
        // the number of points swings between bursts and crawls.
        trail.MinVertexDistance = 0.2f;
        var renderer = new SoftwareRenderer();
        float x = 0f;
        var counts = new HashSet<int>();
        long made = 0;
        FrameBuffer? frame = null;
        for (int i = 0; i < 220; i++)
        {
            // bursts of speed and crawls: the trail grows to its longest, shrinks and grows again
            x += i % 40 < 20 ? 0.25f : 0.02f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Transform.Position = new Vector3(x, 2.5f, 0f);
            World.RunFrame();
            frame = renderer.Render(World);
            // The first 120 frames, three full cycles of 40, let the buffers grow to their
            // largest; the remaining 100 are measured.
            if (i >= 120)
            {
                // Added up before the set is touched, since the set may allocate as it grows.
                made += GC.GetAllocatedBytesForCurrentThread() - before;
                counts.Add(trail.PositionCount);
            }
        }

        Assert.Equal(0, made);
        // Guards the test itself: with a steady number of points, zero allocation would prove
        // little.
        Assert.True(counts.Count > 3, $"the trail kept {string.Join(", ", counts)} points");

        // drawn from the runner back along its last quarter second (the pixels whose centres lie on it), nothing else
        int from = (int)MathF.Ceiling(trail.GetPosition(0).x - 0.5f), to = (int)MathF.Floor(x - 0.5f);
        // Pixel n is lit when n + 0.5 lies between the trail's first point and the runner. The
        // runner ends near x 32, so the last lit column is 31, with 8 dark ones after it. Index 2
        // is the middle row, around y 2.5.
        Assert.Equal(new string('.', from) + new string('g', to - from + 1) + new string('.', 39 - to), Pixels.Rows(frame!, Legend)[2]);
    }

    [Fact]
    public void ScreenReadBackNeedsADrawnFrameAndCopiesIt()
    {
        PixelCamera(4, 2);
        Spawn("box", Quad(1, 0, 3, 1), Painter(Color.red));
        // There is no frame to read until the first render, and the call throws rather than
        // returning an empty picture.
        Assert.Throws<InvalidOperationException>(() => ScreenCapture.CaptureScreenshotAsTexture());

        var frame = new SoftwareRenderer().Render(World);
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(frame.GetPixels32(), shot.GetPixels32());

        var part = new Texture2D(3, 3);
        // Copies screen columns 1 to 2 and rows 0 to 1 to the same block shifted to (1, 1). Texel
        // (1, 1) is then screen pixel (1, 0) inside the box, (2, 2) is the black pixel (2, 1)
        // above it, and (0, 0) is left as it was.
        part.ReadPixels(new Rect(1, 0, 2, 2), 1, 1);
        Assert.Equal(Red, part.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 0, 255), part.GetPixel32(2, 2));
        Assert.Equal(default, part.GetPixel32(0, 0));
        // Columns 3 and 4 are asked of a screen 4 wide; a rect reaching over the edge is refused,
        // not cropped.
        Assert.Throws<ArgumentOutOfRangeException>(() => part.ReadPixels(new Rect(3, 0, 2, 2), 0, 0));
    }
}

/// <summary>
/// Asks for a shot from inside the frame loop, as a behaviour would, at the moment the frame count
/// is 2. A null ShotName makes it do nothing.
/// </summary>
public sealed class ShotOnUpdate : Behaviour
{
    public string? ShotName;

    protected internal override void OnUpdate()
    {
        if (ShotName is not null && World.Time.FrameCount == 2)
        {
            ScreenCapture.RequestShot(ShotName);
        }
    }
}

/// <summary>
/// Runs shots through a whole host. xUnit creates a new instance for each test, so every test gets
/// its own folder and Dispose removes it.
/// </summary>
public class FrameShotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("frame-shots-").FullName;

    [Fact]
    public void TheHostWritesChosenFramesAndNamedMomentsAsPng()
    {
        var renderer = new SoftwareRenderer();
        // The shots go one level below the test's folder, so "../escape" would land inside that
        // folder, where the test can look for it and Dispose can delete it.
        var shots = new FrameShots(Path.Combine(_folder, "shots"), frames: [3], every: 0);
        shots.Attach(renderer);
        // the frame takes the device's screen size
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Renderer = renderer,
            Device = new Platform.Device.DeviceInfo { ScreenWidth = 8, ScreenHeight = 4 },
            Install = world =>
            {
                var cam = new SceneObject(world, "cam").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.red;
                new SceneObject(world, "good").AddComponent<ShotOnUpdate>().ShotName = "summary";
                new SceneObject(world, "bad").AddComponent<ShotOnUpdate>().ShotName = "../escape";
            },
        });

        // Four frames take the count past both 2, when the behaviours ask, and 3, the chosen
        // frame.
        host.RunFrames(4);

        // Written is in the order of writing: the named shot from count 2 comes before frame 3,
        // and the refused name adds no entry.
        Assert.Equal(["summary.png", "frame-000003.png"], shots.Written.Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(_folder, "escape.png")));
        Assert.True(host.World.Log.Contains("'../escape' refused", LogLevel.Warning));

        // Decoding happens outside the host's frames, so its world is made current first. Being
        // declared after the host, the scope is closed before the host is disposed.
        using var scope = host.World.MakeCurrent();
        var picture = Texture2D.Decode(File.ReadAllBytes(shots.Written[1]));
        Assert.Equal((8, 4), (picture.Width, picture.Height));
        Assert.All(picture.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }

    [Fact]
    public void WithoutARendererNothingIsDrawnAndShotRequestsAreDropped()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Install = world =>
            {
                new SceneObject(world, "cam").AddComponent<Camera>();
                new SceneObject(world, "good").AddComponent<ShotOnUpdate>().ShotName = "summary";
            },
        });

        // Enough frames for the count to reach 2, so a request is really made and the empty list
        // below shows that it was dropped, not left waiting for a renderer.
        host.RunFrames(3);

        var graphics = Graphics.Of(host.World);
        Assert.Null(graphics.LastFrame);
        Assert.Empty(graphics.ShotRequests);
    }

    public void Dispose()
    {
        // Recursive because the folder may hold the shots directory with its pictures.
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
