using Game;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Content;

/// <summary>
/// What the boot shows: the splash of the logo scene (the pitch, the game's title, the studio and a
/// turning ball while the menu loads) and the loading view's progress mark, a ball turning in the
/// corner while the cover is up.
/// </summary>
public static class BootArt
{
    public const string StudioLine = "A KESTOVA GAME";
    public const string Title = "FREESTYLE FOOTBALL";

    /// <summary>Frames of the loading mark: the ball at eight turns.</summary>
    public const int MarkFrames = 8;

    public static string MarkFrame(int turn) => MarkNames[turn];

    // Named once: the mark turns a frame on every frame the cover is up.
    private static readonly string[] MarkNames =
        [.. Enumerable.Range(0, MarkFrames).Select(i => "loadingBall" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png")];

    /// <summary>The loading mark's frames, drawn in the text atlas of the loading view.</summary>
    public static IEnumerable<AtlasFrame> MarkFrameSet =>
        Enumerable.Range(0, MarkFrames).Select(i => new AtlasFrame(MarkFrame(i), 48, 48, FrameArt.Ball(i / (float)MarkFrames / 5f)));

    /// <summary>The splash in points of the screen: pitch bands, the centre circle, the title and the studio.</summary>
    public static void PaintSplash(PixelCanvas c)
    {
        var band = Math.Max(8, c.Width / 10);
        for (var x = 0; x < c.Width; x++)
        {
            c.Fill(x, 0, 1, c.Height, (x / band) % 2 == 0 ? Palette.PitchGreen : Palette.Shade(Palette.PitchGreen, 0.88f));
        }

        var (cx, cy) = (c.Width / 2, c.Height / 2);
        c.Fill(cx - 1, 0, 2, c.Height, Palette.ChalkWhite);
        var r = c.Height / 4f;
        for (var a = 0; a < 720; a++)
        {
            var t = a * MathF.PI / 360f;
            c.Fill(cx + (int)(MathF.Cos(t) * r) - 1, cy + (int)(MathF.Sin(t) * r) - 1, 2, 2, Palette.ChalkWhite);
        }

        // The title as large as the screen takes it, on a dark band so it reads over the lines.
        var scale = 1;
        while (PixelCanvas.TextWidth(Title, PixelFontStyle.Title, scale + 1) <= c.Width * 0.86f && PixelCanvas.TextHeight(PixelFontStyle.Title, scale + 1) <= c.Height / 6)
        {
            scale++;
        }

        var height = PixelCanvas.TextHeight(PixelFontStyle.Title, scale);
        var top = cy - height;
        c.Fill(0, top - (height / 2), c.Width, height * 2, Palette.Shade(Palette.NightNavy, 1f));
        c.WriteCentredX(Title, cx, top, PixelFontStyle.Title, scale, Palette.AccentYellow, Palette.NightNavy);
        c.WriteCentredX(StudioLine, cx, top + height + (height / 8) + 2, PixelFontStyle.Outlined, Math.Max(1, scale / 2), Palette.ChalkWhite, Palette.NightNavy);
    }

    /// <summary>A texture painted in points, shown at the screen's pixels a point by point sampling.</summary>
    public static Texture2D Texture(World world, string name, int width, int height, Action<PixelCanvas> paint)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(paint);
        var sheet = new PixelSheet(Math.Max(1, width), Math.Max(1, height));
        paint(new PixelCanvas(sheet, 0, 0, sheet.Width, sheet.Height));
        using var scope = world.MakeCurrent();
        var texture = new Texture2D(1, 1) { Name = name, FilterMode = FilterMode.Point };
        texture.LoadDecoded(DecodedImage.FromPixels(sheet.Width, sheet.Height, sheet.Pixels));
        return texture;
    }

    /// <summary>A quad of the size centred on its object, facing a camera that looks along +z, showing the texture.</summary>
    public static void Quad(SceneObject o, float width, float height, Texture2D texture, bool blended)
    {
        ArgumentNullException.ThrowIfNull(o);
        var (w, h) = (width / 2f, height / 2f);
        var mesh = new Mesh
        {
            Vertices = [new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f)],
            Uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)],
            Colors = [Color.white, Color.white, Color.white, Color.white],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        var shader = Shader.Find(blended ? ShaderRegistry.UnlitBlended : ShaderRegistry.UnlitOpaque) ?? throw new InvalidOperationException("The unlit shaders are not registered");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { MainTexture = texture };
    }
}

/// <summary>
/// The logo scene's splash while the menu loads: turns its ball, and goes once the loading view starts
/// its first fade-out (the cover is opaque black then, so the menu fades in from black).
/// </summary>
public sealed class BootSplash : Behaviour
{
    public Transform? m_Ball;

    protected override void OnUpdate()
    {
        if (m_Ball is not null)
        {
            m_Ball.LocalEulerAngles = new Vector3(0f, 0f, -Clock.RealTimeSinceStartup * 240f);
        }

        var view = World.FindObjectOfType<LoadingView>();
        if (view.IsAlive() && !view.showingView)
        {
            Destroy(SceneObject);
        }
    }
}

/// <summary>The boot scene's stand-in splash: gone once the logo scene's own splash is up.</summary>
public sealed class BootCover : Behaviour
{
    protected override void OnUpdate()
    {
        if (SceneObject.Find("Logo").IsAlive())
        {
            Destroy(SceneObject);
        }
    }
}

/// <summary>
/// The loading view's progress mark: a ball turning in the bottom-right corner of the cover, faded with
/// it, on the loading view's text atlas. It lives in the loading scene, which the view switches on and off.
/// </summary>
public sealed class LoadingMark : Behaviour
{
    /// <summary>The mark's distance from the screen's right edge, as an anchor's pixel offset.</summary>
    public int m_Margin = 16;

    /// <summary>Its distance from the bottom edge: above the news bar, which the main menu shows while the cover fades.</summary>
    public int m_BottomMargin = 16;

    private UISprite? _ball;

    protected override void OnUpdate()
    {
        var view = World.FindObjectOfType<LoadingView>();
        if (!view.IsAlive())
        {
            return;
        }

        if (_ball is null)
        {
            var atlas = World.Find(LoadingView.TEXT_MOSAIC)?.GetComponent<UIMosaic>();
            if (atlas is null || !atlas.textureDetailsLoaded())
            {
                return;
            }

            _ball = atlas.addSprite(BootArt.MarkFrame(0), 0, 0, 0);
            _ball.pixelsFromBottomRight(m_BottomMargin, m_Margin);
        }

        var turn = (int)(Clock.RealTimeSinceStartup * 12f) % BootArt.MarkFrames;
        _ball.setSpriteImage(BootArt.MarkFrame(turn));
        _ball.color = new Color(1f, 1f, 1f, view.alphaFadeValue);
        _ball.hidden = view.alphaFadeValue <= 0f;
    }

    protected override void OnDisable()
    {
        if (_ball is not null)
        {
            _ball.hidden = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_ball is not null && _ball.manager.IsAlive())
        {
            _ball.manager.removeSprite(_ball, destroyClient: true);
        }

        _ball = null;
    }
}
