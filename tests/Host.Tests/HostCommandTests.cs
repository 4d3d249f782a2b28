namespace Host.Tests;

public sealed class HostCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Help_lists_every_option_with_its_default_and_the_scene_and_example_names()
    {
        var run = HostRun.Of("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(string.Empty, run.Error);
        foreach (var option in new[] { "--frames", "--seed", "--data", "--width", "--height", "--scene", "--example", "--shots", "--shot-every", "--shot-frames", "--serve", "--port" })
        {
            Assert.Contains(option + " ", run.Output, StringComparison.Ordinal);
        }

        Assert.Contains("[default: 600]", run.Output, StringComparison.Ordinal);
        Assert.Contains("[default: 1024]", run.Output, StringComparison.Ordinal);
        Assert.Contains("[default: Boot]", run.Output, StringComparison.Ordinal);
        Assert.Contains(HostOptions.DefaultDataFolder()!, run.Output, StringComparison.Ordinal);
        Assert.Contains("KitTest", run.Output, StringComparison.Ordinal);
        Assert.Contains("Example.KitchenSink", run.Output, StringComparison.Ordinal);
        Assert.Contains("ScrollableHorizontalContainer", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number; 'abc' is not one.")]
    [InlineData("--frames 0", "--frames must be 1 or more, not 0.")]
    [InlineData("--width 0", "--width must be 1 or more, not 0.")]
    [InlineData("--height -5", "--height must be 1 or more, not -5.")]
    [InlineData("--shot-every 0", "--shot-every must be 1 or more, not 0.")]
    [InlineData("--shot-frames 5,x", "'x' is not one")]
    [InlineData("--frames 100 --shots SHOTS --shot-frames 50,101", "--shot-frames 101 lies past the run's last frame (100)")]
    [InlineData("--scene KitTest --example Text", "--scene and --example both choose the first scene")]
    [InlineData("--example Nope", "--example 'Nope' is not an example; the examples are KitchenSink,")]
    [InlineData("--frames", "Required argument missing for option: '--frames'")]
    [InlineData("--nonsense", "Unrecognized command or argument '--nonsense'")]
    [InlineData("--serve --port 70000", "--port must be 65535 or less, not 70000.")]
    [InlineData("--serve --port -1", "--port must be 0 or more, not -1.")]
    [InlineData("--scene Nope", "the scene 'Nope' is not registered; the scenes are Boot,")]
    public void A_bad_command_line_is_named_once_with_its_reason_and_exits_2(string args, string message)
    {
        var run = Run(args);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines, l => l.Contains(message, StringComparison.Ordinal));
        Assert.StartsWith("Host: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("frames:", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data")]
    [InlineData("--shots")]
    public void A_folder_that_cannot_be_written_is_reported_in_one_line_and_exits_2(string option)
    {
        // a folder below a plain file can never be made, whoever runs the test
        var file = _temp.Combine("plain-file");
        File.WriteAllText(file, "not a folder");
        var args = new List<string> { "--frames", "1", option, Path.Combine(file, "below") };
        if (option != "--data")
        {
            args.AddRange(["--data", _temp.Combine("data")]);
        }

        var run = HostRun.Of([.. args]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains($"'{Path.Combine(file, "below")}' cannot be written ({option})", line, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Output);
    }

    [Fact]
    public void An_invalid_folder_name_is_reported_in_one_line_and_exits_2()
    {
        var run = HostRun.Of("--data", "bad\0name");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot be written (--data)", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void Shot_options_without_shots_are_warned_about_and_the_run_says_why_it_ended()
    {
        var run = Run("--frames 3 --shot-every 2 --shot-frames 1 --port 8080");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Host: warning: --port has no effect without --serve.", run.ErrorLines);
        Assert.Contains("Host: warning: --shot-every has no effect without --shots.", run.ErrorLines);
        Assert.Contains("Host: warning: --shot-frames has no effect without --shots.", run.ErrorLines);
        Assert.Contains("frames:        3", run.Output, StringComparison.Ordinal);
        Assert.Contains("ended:         the frame count (3) was reached", run.Output, StringComparison.Ordinal);
        Assert.Contains($"data folder:   {_temp.Combine("data")}", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Shots_are_written_for_the_chosen_frames_and_the_end()
    {
        var run = Run("--example Text --frames 4 --width 320 --height 240 --shots SHOTS --shot-frames 2");

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(_temp.Combine("shots", "frame-000002.png")));
        Assert.True(File.Exists(_temp.Combine("shots", "final.png")));
        Assert.Contains("shots:         2 in", run.Output, StringComparison.Ordinal);
        Assert.Contains("screen:        320 x 240", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_served_run_prints_its_address_and_ends_at_an_explicit_frame_count()
    {
        var run = Run("--serve --example Text --frames 20 --width 320 --height 240");

        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"Serving the game at http://127\.0\.0\.1:\d+/", run.Output);
        Assert.Contains("frames:        20", run.Output, StringComparison.Ordinal);
        Assert.Contains("ended:         the frame count (20) was reached", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_already_taken_is_reported_in_one_line_and_exits_2()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var run = Run($"--serve --example Text --frames 5 --port {port}");

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"Host: cannot listen on 127.0.0.1:{port}: ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.DoesNotContain("Serving the game", run.Output, StringComparison.Ordinal);
    }

    /// <summary>Runs with a data folder of the test's own ("SHOTS" stands for a shots folder of its own).</summary>
    private HostRun Run(string args)
    {
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a == "SHOTS" ? _temp.Combine("shots") : a);
        return HostRun.Of(["--data", _temp.Combine("data"), .. parts]);
    }
}
