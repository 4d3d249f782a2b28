using Platform.Device;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.modes.pavex;

/// <summary>The trick names a show pops up, drawn where the judging hub puts them, in each colour pair.</summary>
public sealed class TrickNamePopUpTests
{
    // The smallest and the widest screens, in the language of the longest names and in one drawn from Unifont.
    [Theory]
    [InlineData(480, 320, SystemLanguage.English)]
    [InlineData(480, 320, SystemLanguage.German)]
    [InlineData(480, 320, SystemLanguage.Japanese)]
    [InlineData(2532, 1170, SystemLanguage.German)]
    [InlineData(2532, 1170, SystemLanguage.Japanese)]
    public void EveryTrickNameLiesOnItsSplatInColoursThatStandApart(int width, int height, SystemLanguage language)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        var game = ScenarioPavexTests.StartLevel(w, "Argentina");
        w.RunUntil(() => game.m_TrackControl?.m_Player?.AllSequences is not null, 60 * 12, "the show starts");
        var names = game.m_TrackControl!.m_Player!.AllSequences!.SelectMany(c => c.m_Animations).Select(a => a.Name).Distinct()
            .Where(n => n.Translate() is { Length: > 0 } text && !text.Contains(n, StringComparison.Ordinal)).ToArray();
        Assert.True(names.Length >= 10, $"{names.Length} trick names");

        var faults = new List<string>();
        foreach (var name in names)
        {
            game.ShowMessagePopUp(Camera.Main!.ViewportToWorldPoint(new Vector3(0.75f, 0.15f, 5f)), name, true);
            var popUp = game.msgPopups![^1];
            w.Step(12);
            var (text, splat) = (popUp.m_Color2, popUp.m_Color);
            if (MathF.Abs(Luma(text) - Luma(splat)) < 0.45f)
            {
                faults.Add($"{name}: its text {text} and splat {splat} are alike");
            }

            // Just outside the text's box all round lies the splat's colour (nearly opaque, so within a few
            // steps of it whatever is behind).
            var frame = new SoftwareRenderer().Render(w.World);
            var pixels = frame.GetPixels32();
            var box = Box(popUp.m_CommentText!);
            var (left, right) = ((int)MathF.Floor(box.xMin) - 1, (int)MathF.Ceiling(box.xMax));
            var (top, bottom) = ((int)MathF.Floor(box.yMin) - 1, (int)MathF.Ceiling(box.yMax));
            var off = 0;
            for (var x = left; x <= right; x++)
            {
                for (var y = top; y <= bottom; y++)
                {
                    if ((x == left || x == right || y == top || y == bottom) && !Near(At(x, y), splat))
                    {
                        off++;
                    }
                }
            }

            if (off > 0)
            {
                faults.Add($"{name.Translate()}: {off} pixels round its text {box} are off its splat {Box(popUp.m_Splat!)}");
                new FrameShots(Path.Combine(AppContext.BaseDirectory, "shots")).Write(frame, $"trickname_{language}_{width}x{height}_{name}");
            }

            w.RunUntil(() => game.msgPopups.Count == 0, 120, "the pop-up goes");

            // The frame's rows run from the bottom; the kit's boxes from the top.
            Color32 At(int x, int y) => pixels[((frame.Height - 1 - y) * frame.Width) + x];
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static float Luma(Color c) => (0.3f * c.r) + (0.59f * c.g) + (0.11f * c.b);

    private static bool Near(Color32 drawn, Color splat) =>
        Math.Abs(drawn.r - (splat.r * 255f)) <= 28f && Math.Abs(drawn.g - (splat.g * 255f)) <= 28f && Math.Abs(drawn.b - (splat.b * 255f)) <= 28f;

    private static Rect Box(UIObject piece) => DrawnBox.Of(piece);
}
