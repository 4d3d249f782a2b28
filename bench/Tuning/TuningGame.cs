using Game;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using Platform.Storage;
using Players;

namespace Tuning;

/// <summary>One game to play: a level of a mode, a player's skill and the world's seed.</summary>
public sealed record Job(PluginManager.eGameType Mode, string Level, Skill Skill, int Seed)
{
    public string Line => $"{Mode} {Level} {Skill} {Seed}";

    public static Job Parse(string line)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Job(Enum.Parse<PluginManager.eGameType>(p[0]), p[1], Enum.Parse<Skill>(p[2]), int.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>What a game came to; a game that never reached its level complete counts with the points it had and no medal.</summary>
public sealed record Outcome(Job Job, int Score, KSGame.MedalLevel Medal, bool Finished, string Note)
{
    public string Line => $"{Job.Line} {Score} {Medal} {(Finished ? 1 : 0)} {Note.Replace(' ', '_')}";

    public static Outcome Parse(string line)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var job = Job.Parse(string.Join(' ', p[..4]));
        return new Outcome(job, int.Parse(p[4], System.Globalization.CultureInfo.InvariantCulture), Enum.Parse<KSGame.MedalLevel>(p[5]), p[6] == "1", p.Length > 7 ? p[7] : string.Empty);
    }
}

/// <summary>Plays one job in a fresh world: boot, main menu, the level by touch with the skilled player, the level complete.</summary>
public static class TuningGame
{
    /// <param name="shot">A PNG path: the screen is written there once the level has played for eight seconds.</param>
    public static Outcome Play(Job job, string? shot = null)
    {
        ArgumentNullException.ThrowIfNull(job);
        GameStatics.ResetAll();
        try
        {
            using var harness = new WorldHarness(new WorldHarnessOptions
            {
                Seed = job.Seed,
                Preferences = PreferencesKind.Memory,
                Install = world => Content.UIShaders.Install(world),
                Content = Content.DefaultContent.Install,
                StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
            });
            Scenes.LoadScene(Content.DefaultContent.FirstScene);
            KSStateBasedGame? played = null;
            var fingers = new Fingers(harness.World, harness.Input, () =>
            {
                harness.Step();
                if (shot is not null && played is not null && played.IsAlive() && played.GetState() == KSStateBasedGame.State.Playing && played.stateTime > 8f)
                {
                    File.WriteAllBytes(shot, new Platform.Rendering.SoftwareRenderer().Render(harness.World).EncodeToPng());
                    shot = null;
                }
            });
            var road = new GameRoad(fingers);
            road.ToMainMenu();

            // The players' own dice, apart from the world's, so a skill's noise does not shift the game's draws.
            var dice = new Dice((job.Seed * 7919) + (int)job.Skill);
            var counts = string.Empty;
            try
            {
                var result = road.PlayOne(job.Mode, job.Level, player: game =>
                {
                    played = game;
                    counts = SkilledPlayers.Play(fingers, game, job.Skill, dice);
                });
                return new Outcome(job, result.Score, result.Medal, true, counts);
            }
            catch (PlayerStuckException e)
            {
                var points = played is not null && played.IsAlive() ? played.GetPoints() : 0;
                return new Outcome(job, points, KSGame.MedalLevel.NONE, false, e.Because);
            }
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
