/*
 * Turns the outcomes of a run into a markdown report. Render groups them by mode, level and skill
 * into Cells, which work out percentiles and medals, and has Failures check each level against
 * what its players should reach. A check also compares a level with its neighbours, so levels are
 * handled in the game's order. Each mode gets a table and a summary line, and the summary lines
 * are repeated together at the end.
 */
using System.Globalization;
using System.Text;
using Game;
using Players;

namespace Tuning;

/// <summary>
/// The table of a tuning run: score percentiles and medals per level and player, what each level's
/// players should reach, and a summary line per mode.
/// </summary>
public static class TuningTable
{
    /// <summary>Two neighbouring levels' good medians closer than this share of the larger count as the same.</summary>
    public const float DistinctShare = 0.05f;

    /// <summary>
    /// The games of one skill on one level.
    /// </summary>
    public sealed record Cell(IReadOnlyList<Outcome> Games)
    {
        /// <summary>
        /// Scores in ascending order, sorted once when the cell is made; Percentile relies on that
        /// order.
        /// </summary>
        public int[] Sorted { get; } = Games.Select(g => g.Score).Order().ToArray();

        /// <summary>
        /// Picks the score at the nearest rank, with no averaging, and gives 0 for no games. With
        /// 12 games p10 is 0.1 * 11 = 1.1, so index 1, and p90 is 9.9, so index 10. A half rounds
        /// to the even index: p50 is 5.5, so index 6.
        /// </summary>
        public int Percentile(int p) => Sorted.Length == 0 ? 0 : Sorted[Math.Clamp((int)MathF.Round(p / 100f * (Sorted.Length - 1)), 0, Sorted.Length - 1)];

        public int Median => Percentile(50);

        /// <summary>The medal of the median game: within one level the medals rise with the score.</summary>
        public KSGame.MedalLevel MedianMedal => Games.Count == 0 ? KSGame.MedalLevel.NONE : Games.OrderBy(g => g.Score).ThenBy(g => g.Medal).ElementAt((Games.Count - 1) / 2).Medal;

        public int Count(KSGame.MedalLevel medal) => Games.Count(g => g.Medal == medal);

        public int Unfinished => Games.Count(g => !g.Finished);
    }

    /// <summary>The checks a level's cells must pass, each with its name; an empty list is a level that passes.</summary>
    public static IReadOnlyList<string> Failures(IReadOnlyDictionary<Skill, Cell> level, int index, int? previousGood, int? nextGood)
    {
        ArgumentNullException.ThrowIfNull(level);
        var failed = new List<string>();
        // Both helpers answer null for a skill that was not played, and the checks that need it
        // are then skipped, so a run of a few skills can still pass.
        KSGame.MedalLevel? Medal(Skill s) => level.TryGetValue(s, out var c) ? c.MedianMedal : null;
        int? Median(Skill s) => level.TryGetValue(s, out var c) ? c.Median : null;

        if (Medal(Skill.Perfect) is { } perfect && perfect != KSGame.MedalLevel.GOLD)
        {
            failed.Add("perfect not gold");
        }

        // The first two levels of a mode ask gold of the good player, later ones at least silver.
        // The comparison relies on the medal enum rising from NONE to GOLD.
        if (Medal(Skill.Good) is { } good && (good < KSGame.MedalLevel.SILVER || (index < 2 && good != KSGame.MedalLevel.GOLD)))
        {
            failed.Add(index < 2 ? "good not gold" : "good below silver");
        }

        if (Medal(Skill.Sloppy) is { } sloppy && sloppy > KSGame.MedalLevel.SILVER)
        {
            failed.Add("sloppy above silver");
        }

        foreach (var none in new[] { Skill.Masher, Skill.Idle })
        {
            if (Medal(none) is { } medal && medal != KSGame.MedalLevel.NONE)
            {
                failed.Add(none.ToString().ToLowerInvariant() + " has a medal");
            }
        }

        // Needs both players; equal medians fail too.
        if (Median(Skill.Rushing) is { } rushing && Median(Skill.Good) is { } goodMedian && rushing >= goodMedian)
        {
            failed.Add("rushing not below good");
        }

        if (Median(Skill.Good) is { } g)
        {
            // A null neighbour is passed over. The break keeps the message single when both
            // neighbours are too close.
            foreach (var n in new[] { previousGood, nextGood })
            {
                if (n is { } other && !Distinct(g, other))
                {
                    failed.Add("good median like a neighbour's");
                    break;
                }
            }
        }

        return failed;
    }

    /// <summary>
    /// The gap is measured against the larger size: 1000 and 940 differ by 60, over the 50 needed,
    /// while 1000 and 960 differ by only 40. The last test is for two zeros, where 0 &gt;= 0 would
    /// call them distinct.
    /// </summary>
    public static bool Distinct(int a, int b) => Math.Abs(a - b) >= DistinctShare * Math.Max(Math.Abs(a), Math.Abs(b)) && a != b;

    /// <summary>The whole table, mode by mode in the game's order, as markdown.</summary>
    public static string Render(IEnumerable<Outcome> outcomes)
    {
        ArgumentNullException.ThrowIfNull(outcomes);
        var all = outcomes.ToList();
        var text = new StringBuilder();
        var summaries = new List<string>();
        foreach (var mode in GameRoad.Modes)
        {
            // Only levels with at least one outcome, kept in the order of GameRoad; a mode without
            // any gets no section.
            var levels = GameRoad.LevelsOf(mode).Where(l => all.Any(o => o.Job.Mode == mode && o.Job.Level == l)).ToList();
            if (levels.Count == 0)
            {
                continue;
            }

            var cells = levels.ToDictionary(
                l => l,
                l => (IReadOnlyDictionary<Skill, Cell>)all.Where(o => o.Job.Mode == mode && o.Job.Level == l).GroupBy(o => o.Job.Skill).ToDictionary(g => g.Key, g => new Cell(g.ToList())));
            text.Append(CultureInfo.InvariantCulture, $"### {Name(mode)}\n\n");
            text.Append("| level | player | games | p10 | median | p90 | gold/silver/bronze/none | median medal | checks |\n");
            text.Append("| --- | --- | ---: | ---: | ---: | ---: | --- | --- | --- |\n");
            var passed = 0;
            var failures = new List<string>();
            var allLevels = GameRoad.LevelsOf(mode);
            for (var i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                // The place in the mode's full list, not among the played levels, because Failures
                // treats the first two levels of the mode differently.
                var index = IndexOf(allLevels, level);
                // The good median of a neighbour, or null when it does not count. The level must
                // be next to this one in the full list as well: if levels 0, 1 and 3 were played,
                // level 1 is compared with 0 but not with 3.
                int? GoodOf(int at) => at >= 0 && at < levels.Count && IndexOf(allLevels, levels[at]) == index + (at - i) && cells[levels[at]].TryGetValue(Skill.Good, out var c) ? c.Median : null;
                var failed = Failures(cells[level], index, GoodOf(i - 1), GoodOf(i + 1));
                if (failed.Count == 0)
                {
                    passed++;
                }
                else
                {
                    failures.Add(level + ": " + string.Join(", ", failed));
                }

                // The level's name and checks stand only in its first printed row, whichever skill
                // that is.
                var first = true;
                foreach (var skill in Enum.GetValues<Skill>())
                {
                    if (!cells[level].TryGetValue(skill, out var cell))
                    {
                        continue;
                    }

                    var medals = $"{cell.Count(KSGame.MedalLevel.GOLD)}/{cell.Count(KSGame.MedalLevel.SILVER)}/{cell.Count(KSGame.MedalLevel.BRONZE)}/{cell.Count(KSGame.MedalLevel.NONE)}";
                    var unfinished = cell.Unfinished > 0 ? $" ({cell.Unfinished} unfinished)" : string.Empty;
                    var checks = first ? (failed.Count == 0 ? "pass" : string.Join("; ", failed)) : string.Empty;
                    text.Append(CultureInfo.InvariantCulture, $"| {(first ? level : string.Empty)} | {skill.ToString().ToLowerInvariant()} | {cell.Games.Count} | {cell.Percentile(10)} | {cell.Median} | {cell.Percentile(90)} | {medals}{unfinished} | {cell.MedianMedal.ToString().ToLowerInvariant()} | {checks} |\n");
                    first = false;
                }
            }

            // A dash keeps the place of a level the good player did not play, so the medians still
            // line up with the levels.
            var goods = string.Join(", ", levels.Select(l => cells[l].TryGetValue(Skill.Good, out var c) ? c.Median.ToString(CultureInfo.InvariantCulture) : "-"));
            var summary = $"{Name(mode)}: {passed}/{levels.Count} levels pass; good medians {goods}" + (failures.Count == 0 ? string.Empty : "; failing: " + string.Join(" | ", failures));
            summaries.Add(summary);
            text.Append('\n').Append(summary).Append("\n\n");
        }

        text.Append("### Summary\n\n");
        foreach (var s in summaries)
        {
            text.Append("- ").Append(s).Append('\n');
        }

        return text.ToString();
    }

    public static string Name(PluginManager.eGameType mode) => mode switch
    {
        PluginManager.eGameType.BALCONY_SHOT => "Balcony Shot",
        PluginManager.eGameType.PAVEX => "Pavex",
        _ => "Trick Shot",
    };

    /// <summary>
    /// The position of an exact, case-sensitive match, or -1. Render looks up names taken from the
    /// same list, so it finds them.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> levels, string level)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] == level)
            {
                return i;
            }
        }

        return -1;
    }
}
