using BenchmarkDotNet.Attributes;
using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// An overlay-like canvas at 1024 x 768: 60 nine-sliced 200 x 70 button faces, each with a 12-letter
/// outlined label, drawn over the frame by the software renderer, against filling the same frame's
/// pixels with a plain loop. A steady paint should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private const int Buttons = 60;

    private World _world = null!;
    private SoftwareRenderer _renderer = null!;
    private FrameBuffer _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using var scope = _world.MakeCurrent();
        Graphics.Of(_world).SetScreenSize(1024, 768);
        var face = new Texture2D(40, 20);
        var sheet = new Texture2D(16, 8);
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                face.SetPixel32(x, y, new Color32(255, (byte)(100 + y * 5), 26, 255));
            }
        }

        var font = new CanvasFont(sheet, 7);
        for (var c = 'A'; c <= 'Z'; c++)
        {
            font.Add(c, new Rect(0, 0, 3, 5), 4);
        }

        var canvas = new SceneObject(_world, "canvas").AddComponent<Platform.Canvas.Canvas>();
        var sprite = CanvasSprite.Whole(face, 6);
        for (var i = 0; i < Buttons; i++)
        {
            var button = new SceneObject(_world, "button");
            button.Transform.SetParent(canvas.Transform, false);
            var image = button.AddComponent<Image>();
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-540 + (i % 5) * 270, -400 + (i / 5) * 70), new Vector2(200, 60));
            var text = new SceneObject(_world, "label");
            text.Transform.SetParent(button.Transform, false);
            var label = text.AddComponent<Label>();
            label.Font = font;
            label.FontSize = 28;
            label.Content = "PLAYBUTTONAB";
            label.Rect.Stretch();
            text.AddComponent<Outline>();
        }

        _renderer = new SoftwareRenderer();
        _frame = _renderer.Render(_world);
    }

    [Benchmark(Baseline = true)]
    public Color32 FillFramePlainLoop()
    {
        var pixels = _frame.ColorBuffer;
        var color = new Color32(10, 20, 30, 255);
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = color;
        }

        return pixels[^1];
    }

    [Benchmark]
    public FrameBuffer PaintOverlayCanvas() => _renderer.Render(_world);
}
