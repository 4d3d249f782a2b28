using System.Globalization;
using System.Text.Json;
using StbImageWriteSharp;

namespace Web.Browser.Tests;

/// <summary>
/// The page's WebGL renderer against the software renderer on the same frames of the running game: the
/// main menu, a Balcony Shot street, a Pavex stage and a Trick Shot playfield, each drawn by both from
/// the same world state and compared pixel by pixel. Edges may fall a pixel apart (the two rasterise
/// with different tie rules) and blends may round a step apart; nothing else may differ.
/// </summary>
public sealed class WebPixelTests(ITestOutputHelper output)
{
    // a pixel "differs" past this many levels in a channel; few may, and on average the frames stay this close
    private const int DifferentPast = 24;
    private const double MostDifferingShare = 0.02;
    private const double MostMeanDifference = 2.0;

    /// <summary>Each mode's first level in play (the mode, its screen in the probe, the frame's name), and whether the main menu is compared on the way.</summary>
    public static TheoryData<string, string, string, bool> Frames => new()
    {
        { "balconyshot", "balcony-shot", "street", true },
        { "pavex", "pavex", "stage", false },
        { "trickshot", "trick-shot", "playfield", false },
    };

    // each mode in a page of its own, side by side with the others
    [Theory]
    [MemberData(nameof(Frames))]
    public async Task TheWebGlFramesOfTheMenuAStreetAStageAndAPlayfieldMatchTheSoftwareRenderersWithinTheTolerance(string mode, string screen, string name, bool menuOnTheWay)
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        await using var page = await WebBuildPage.OpenAsync(1024, 768, time.Token);
        await page.UntilAsync("the main menu", async () => await page.StatusAsync() == "menu");
        if (menuOnTheWay)
        {
            await Task.Delay(1500, page.Cancellation);
            await CompareAsync(page, "main-menu");
        }

        await IntoFirstLevelAsync(page, mode, screen);
        await CompareAsync(page, name);
    }

    private async Task CompareAsync(WebBuildPage page, string name)
    {
        var shot = await page.EvaluateAsync("window.game.captureBase64()");
        int width = shot.GetProperty("width").GetInt32(), height = shot.GetProperty("height").GetInt32();
        var webgl = Convert.FromBase64String(shot.GetProperty("webgl").GetString()!);
        var software = Convert.FromBase64String(shot.GetProperty("software").GetString()!);
        Assert.Equal(width * height * 4, webgl.Length);
        Assert.Equal(width * height * 4, software.Length);
        WritePng(WebBuildPage.ShotPath($"pixels-{name}-webgl.png"), webgl, width, height);
        WritePng(WebBuildPage.ShotPath($"pixels-{name}-software.png"), software, width, height);

        long differing = 0, sum = 0, distinctColours = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < webgl.Length; i += 4)
        {
            var most = 0;
            for (int c = 0; c < 3; c++)
            {
                var d = Math.Abs(webgl[i + c] - software[i + c]);
                sum += d;
                most = Math.Max(most, d);
            }

            differing += most > DifferentPast ? 1 : 0;
            if (seen.Count < 64 && seen.Add(software[i] | (software[i + 1] << 8) | (software[i + 2] << 16)))
            {
                distinctColours++;
            }
        }

        var pixels = (double)width * height;
        var share = differing / pixels;
        var mean = sum / (pixels * 3);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {share:P3} of the pixels differ past {DifferentPast} levels, mean difference {mean:0.000} levels"));

        // a frame that shows something, so two blank frames cannot pass
        Assert.True(distinctColours >= 16, $"the software frame of the {name} shows only {distinctColours} colours");
        Assert.True(share <= MostDifferingShare, string.Create(CultureInfo.InvariantCulture, $"{share:P3} of the {name}'s pixels differ past {DifferentPast} levels (at most {MostDifferingShare:P0})"));
        Assert.True(mean <= MostMeanDifference, string.Create(CultureInfo.InvariantCulture, $"the {name}'s frames differ by {mean:0.000} levels on average (at most {MostMeanDifference})"));
    }

    /// <summary>The mode's level select from the main menu, its first tile, the how-to-play read; then the level in play.</summary>
    private static async Task IntoFirstLevelAsync(WebBuildPage page, string mode, string screen)
    {
        await page.UntilAsync($"{mode}'s level select to open", async () => (await page.EvaluateAsync($"window.game.openMode('{mode}')")).GetBoolean());
        await page.UntilAsync($"{mode}'s first level in play", async () =>
        {
            var probe = await page.ProbeAsync();
            var at = probe.TryGetProperty("screen", out var s) ? s.GetString() : null;
            if (at == screen && probe.GetProperty("state").GetString() == "Playing")
            {
                return true;
            }

            if (at is "level-select" or "how-to-play" && probe.TryGetProperty("tap", out var tap))
            {
                await Task.Delay(800, page.Cancellation);
                await page.TapAsync(tap);
                await Task.Delay(700, page.Cancellation);
            }

            return false;
        });

        // the level's opening settles before the frame is taken
        await Task.Delay(1500, page.Cancellation);
    }

    private static void WritePng(string path, byte[] bottomUpRgba, int width, int height)
    {
        var rows = new byte[bottomUpRgba.Length];
        for (int y = 0; y < height; y++)
        {
            Array.Copy(bottomUpRgba, (height - 1 - y) * width * 4, rows, y * width * 4, width * 4);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        new ImageWriter().WritePng(rows, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }
}
