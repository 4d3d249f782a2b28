/*
 * Runs in one of three ways, chosen by the arguments: as a worker that plays jobs read from
 * standard input, as a single game, or as the parent that gathers outcomes and prints their table.
 * The parent either reads saved outcomes or starts copies of this program with --worker and feeds
 * them from one shared queue. Jobs and outcomes cross the pipes as single text lines, written by
 * their Line properties and read back by Parse. Options turns the command line into the list of
 * jobs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Game;
using Players;
using Tuning;

// The tuning tool: every level of every mode played by scripted players of six skills through real
// touches, many seeded games each, spread over worker processes (the game keeps its state in statics,
// so one process plays one world at a time). Run on demand; see README.md.
if (args is ["--worker"])
{
    return Worker();
}

// One game in this process, for a look at what a player does.
if (args is ["--play", var one, ..])
{
    // Colons stand for the spaces of a job line, so PAVEX:Brazil:Good:3 is read as mode, level,
    // skill and seed. A further argument is the path for the screenshot.
    Console.WriteLine(TuningGame.Play(Job.Parse(one.Replace(':', ' ')), args.Length > 2 ? args[2] : null).Line);
    return 0;
}

var options = Options.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

IReadOnlyList<Outcome> outcomes;
// With --from nothing is played: saved outcomes are read and only the table is made again.
if (options.From is not null)
{
    outcomes = File.ReadAllLines(options.From).Where(l => l.Length > 0).Select(Outcome.Parse).ToList();
}
else
{
    var jobs = options.Jobs().ToList();
    outcomes = await RunAsync(jobs, options.Workers);
    if (options.Raw is not null)
    {
        // Written in the form Outcome.Parse reads, so the file can be given to --from later.
        await File.WriteAllLinesAsync(options.Raw, outcomes.Select(o => o.Line));
    }
}

var table = TuningTable.Render(outcomes);
Console.Write(table);
if (options.Out is not null)
{
    await File.WriteAllTextAsync(options.Out, table);
}

return 0;

// One job a line on standard input, one outcome a line on standard output.
static int Worker()
{
    // ReadLine answers null once the parent closes the pipe, which is what ends a worker.
    for (var line = Console.ReadLine(); line is not null; line = Console.ReadLine())
    {
        if (line.Length == 0)
        {
            continue;
        }

        var job = Job.Parse(line);
        Outcome outcome;
        // The failures named here cost one game and the worker goes on. Any other exception ends
        // the process, which the parent notes as worker_died.
        try
        {
            outcome = TuningGame.Play(job);
        }
        catch (Exception e) when (e is InvalidOperationException or PlayerStuckException or Platform.Hosting.HarnessTimeoutException)
        {
            // Only the first line of the message is kept, because an outcome must fit on one line.
            outcome = new Outcome(job, 0, KSGame.MedalLevel.NONE, false, e.GetType().Name + ":" + e.Message.Split('\n')[0]);
        }

        // The prefix lets the parent tell an outcome from other text on standard output. The
        // parent waits for this line before it sends the next job, hence the flush.
        Console.Out.WriteLine("RESULT " + outcome.Line);
        Console.Out.Flush();
    }

    return 0;
}

// Plays the jobs over several processes, each driven by its own Work task that takes the next job
// when its last one is answered, so quick workers play more games.
static async Task<IReadOnlyList<Outcome>> RunAsync(IReadOnlyList<Job> jobs, int workers)
{
    var queue = new ConcurrentQueue<Job>(jobs);
    var results = new ConcurrentBag<Outcome>();
    var done = 0;
    var self = Environment.ProcessPath ?? throw new InvalidOperationException("No path of this process to start workers from");
    var entry = typeof(TuningGame).Assembly.Location;
    // Under the dotnet host the process path is the host itself, so the assembly has to be passed
    // as its first argument; a native executable starts directly.
    var viaDotnet = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
    var clock = Stopwatch.StartNew();

    async Task Work()
    {
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        if (viaDotnet)
        {
            start.ArgumentList.Add(entry);
        }

        start.ArgumentList.Add("--worker");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("A worker did not start");
        // One job is in flight per worker: write, flush, then read up to its RESULT line. Sending
        // more at once would need a way to match answers to jobs.
        while (queue.TryDequeue(out var job))
        {
            await process.StandardInput.WriteLineAsync(job.Line);
            await process.StandardInput.FlushAsync();
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync();
            }
            while (line is not null && !line.StartsWith("RESULT ", StringComparison.Ordinal));

            // The output closed before an answer came. The job is recorded with no points and this
            // task ends; jobs still queued are left to the other tasks.
            if (line is null)
            {
                results.Add(new Outcome(job, 0, KSGame.MedalLevel.NONE, false, "worker_died"));
                return;
            }

            results.Add(Outcome.Parse(line["RESULT ".Length..]));
            // Each task gets its own value of n from the increment, so a progress line is printed
            // once per ten answered games and once at the full count.
            var n = Interlocked.Increment(ref done);
            if (n % 10 == 0 || n == jobs.Count)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n}/{jobs.Count} games, {clock.Elapsed.TotalSeconds:F0} s"));
            }
        }

        // The end of input makes the worker leave its loop, so this must come before the wait.
        process.StandardInput.Close();
        await process.WaitForExitAsync();
    }

    await Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(Work)));
    // The bag holds outcomes in no set order; sorting makes the result independent of which worker
    // was faster.
    return results.OrderBy(o => o.Job.Mode).ThenBy(o => o.Job.Level, StringComparer.Ordinal).ThenBy(o => o.Job.Skill).ThenBy(o => o.Job.Seed).ToList();
}

/// <summary>What to play: modes, levels, skills, games per cell, the first seed, the workers, and where to write.</summary>
internal sealed record Options(IReadOnlyList<PluginManager.eGameType> Modes, IReadOnlyList<string>? Levels, IReadOnlyList<Skill> Skills, int Games, int Seed, int Workers, string? Out, string? Raw, string? From)
{
    public const string Usage = """
        usage: Tuning [--games N] [--workers N] [--seed N] [--mode balconyshot,pavex,trickshot] [--level Brazil,...]
                      [--skill perfect,good,sloppy,rushing,masher,idle] [--out table.md] [--raw games.txt] [--from games.txt]
        """;

    /// <summary>
    /// One job for each chosen skill, mode, level and game. Every cell uses the same seeds: with
    /// Seed 1 and 12 games they are 1 to 12.
    /// </summary>
    public IEnumerable<Job> Jobs()
    {
        // Slow cells first, so the last workers are not left with the longest games.
        foreach (var skill in Skills.OrderBy(s => s is Skill.Idle or Skill.Masher ? 0 : 1))
        {
            foreach (var mode in Modes)
            {
                // Names are compared without case, but the job carries the spelling of GameRoad. A
                // name the mode does not have adds no job.
                foreach (var level in GameRoad.LevelsOf(mode).Where(l => Levels is null || Levels.Contains(l, StringComparer.OrdinalIgnoreCase)))
                {
                    for (var g = 0; g < Games; g++)
                    {
                        yield return new Job(mode, level, skill, Seed + g);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Answers null, which makes the caller print the usage, for an unknown option or one without a
    /// value. A number, skill or mode that cannot be read throws instead. Options left out keep the
    /// defaults below, and a repeated option takes its last value.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        var modes = GameRoad.Modes.ToList();
        List<string>? levels = null;
        var skills = Enum.GetValues<Skill>().ToList();
        var games = 12;
        var seed = 1;
        var workers = Math.Max(1, Environment.ProcessorCount - 1);
        string? output = null, raw = null, from = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (value is null)
            {
                return null;
            }

            switch (args[i])
            {
                case "--games":
                    games = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--workers":
                    workers = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--mode":
                    modes = value.Split(',').Select(ModeOf).ToList();
                    break;
                case "--level":
                    levels = [.. value.Split(',')];
                    break;
                case "--skill":
                    skills = value.Split(',').Select(s => Enum.Parse<Skill>(s, ignoreCase: true)).ToList();
                    break;
                case "--out":
                    output = value;
                    break;
                case "--raw":
                    raw = value;
                    break;
                case "--from":
                    from = value;
                    break;
                default:
                    return null;
            }

            // Steps over the value, so the loop lands on the next option.
            i++;
        }

        return new Options(modes, levels, skills, games, seed, workers, output, raw, from);
    }

    private static PluginManager.eGameType ModeOf(string name) => name.ToLowerInvariant() switch
    {
        "balconyshot" or "bs" => PluginManager.eGameType.BALCONY_SHOT,
        "pavex" or "px" => PluginManager.eGameType.PAVEX,
        "trickshot" or "ts" => PluginManager.eGameType.TRICK_SHOT,
        _ => throw new ArgumentException($"'{name}' is not a mode: balconyshot, pavex or trickshot", nameof(name)),
    };
}
