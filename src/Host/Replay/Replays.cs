using System.Globalization;
using Platform.Device;
using Platform.Hosting;
using Platform.Storage;

namespace Host.Replay;

/// <summary>How far a replay may go before the player stops it.</summary>
public sealed record ReplayLimits
{
    /// <summary>The most frames played; a longer replay is refused before it starts. 30 minutes at 60 frames a second by default.</summary>
    public int MaxFrames { get; init; } = 60 * 60 * 30;
}

/// <summary>What playing a replay gave: the games as this build played them, and whether every frame matched the recording.</summary>
public sealed record ReplayOutcome(
    ReplayHeader Header,
    int FramesPlayed,
    int FramesRecorded,
    int FirstDifference,
    IReadOnlyList<ReplayGame> Games,
    IReadOnlyList<ReplayGame> RecordedGames,
    int Points,
    int RecordedPoints)
{
    /// <summary>Every frame ended in the recorded state and the games and the points at the end came out as recorded.</summary>
    public bool Matched => FirstDifference == 0 && FramesPlayed == FramesRecorded && Games.SequenceEqual(RecordedGames) && Points == RecordedPoints;
}

/// <summary>
/// Replays as a library: read one (refused in one line when it cannot be played), play one headless in a
/// scratch folder of its own start state, and what a recording starts from.
/// </summary>
public static class Replays
{
    // the game keeps state in statics: one game at a time in a process
    private static readonly Lock OneAtATime = new();

    /// <summary>Reads a replay file; a fault is a <see cref="ReplayFormatException"/> whose message names it.</summary>
    public static ReplayFile Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > ReplayFile.MaxBodyBytes)
            {
                throw new ReplayFormatException("it is far too long to be a replay");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"it cannot be read: {e.Message}");
        }

        return ReplayFile.Read(bytes);
    }

    /// <summary>
    /// Plays <paramref name="file"/> headless with nothing printed and nothing kept, and says how it went.
    /// Throws <see cref="ReplayFormatException"/> for a file that cannot be played or one past the limits.
    /// </summary>
    public static ReplayOutcome Play(ReadOnlySpan<byte> file, ReplayLimits? limits = null)
    {
        var replay = ReplayFile.Read(file);
        return Play(replay, limits ?? new ReplayLimits(), TextWriter.Null, null, afterFrame: null);
    }

    /// <summary>Plays a replay read before; <paramref name="afterFrame"/> may stop it early (false), <paramref name="atEnd"/> sees the session before it closes.</summary>
    internal static ReplayOutcome Play(ReplayFile replay, ReplayLimits limits, TextWriter output, Platform.Rendering.SoftwareRenderer? renderer,
        Func<GameSession, bool>? afterFrame, Action<GameSession>? atEnd = null, HostSettings? overrides = null)
    {
        if (replay.Frames.Count > limits.MaxFrames)
        {
            throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture, $"it holds {replay.Frames.Count} frames, past the {limits.MaxFrames} a replay may play"));
        }

        // a check a server started ends with that server
        Lifeline.Watch();
        lock (OneAtATime)
        {
            using var scratch = new ScratchFolder(replay);
            try
            {
                var settings = overrides is null ? SettingsFor(replay, scratch.Path) : overrides with { DataFolder = scratch.Path };
                using var session = new GameSession(settings, output, renderer);
                if (!session.LoadFirstScene(TextWriter.Null))
                {
                    throw new ReplayFormatException($"it starts from the scene '{ReplayFile.Clip(replay.Header.FirstScene)}', which this game does not have");
                }

                var player = session.Player!;
                while (!player.AtEnd && player.FirstDifference == 0 && session.RunFrame() > 0)
                {
                    if (afterFrame is not null && !afterFrame(session))
                    {
                        break;
                    }
                }

                atEnd?.Invoke(session);
                return new ReplayOutcome(replay.Header, player.Played, replay.Frames.Count, player.FirstDifference, session.Games.ToArray(), replay.Games,
                    StateHash.Points(session.World), replay.Points);
            }
            finally
            {
                Game.GameStatics.ResetAll();
            }
        }
    }

    /// <summary>A data folder of a replay's own in the temporary folder, holding its start preferences; deleted on dispose.</summary>
    internal sealed class ScratchFolder : IDisposable
    {
        private readonly DirectoryInfo _folder;

        public ScratchFolder(ReplayFile replay)
        {
            _folder = Directory.CreateTempSubdirectory("football-replay-");
            if (replay.Header.Preferences.Length > 0)
            {
                File.WriteAllBytes(System.IO.Path.Combine(_folder.FullName, FilePreferences.DefaultFileName), replay.Header.Preferences);
            }
        }

        public string Path => _folder.FullName;

        public void Dispose()
        {
            try
            {
                _folder.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a scratch folder left in the temporary folder harms nothing
            }
        }
    }

    /// <summary>The host settings a replay is played with: its own start, in <paramref name="dataFolder"/>.</summary>
    internal static HostSettings SettingsFor(ReplayFile replay, string dataFolder) => new()
    {
        Frames = replay.Frames.Count,
        FramesGiven = true,
        Seed = replay.Header.Seed,
        DataFolder = dataFolder,
        Width = replay.Header.Width,
        Height = replay.Header.Height,
        FirstScene = replay.Header.FirstScene,
        Replay = replay,
    };

    /// <summary>A setting a replay does not keep: the shipped secrets and anything named like one.</summary>
    public static bool IsSecret(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (global::Content.DefaultSettings.Values.Any(p => p.Key == key))
        {
            return true;
        }

        foreach (var word in SecretWords)
        {
            if (key.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static readonly string[] SecretWords = ["secret", "salt", "key", "password", "token", "suffix", "auth", "credential"];

    /// <summary>
    /// The settings as a replay keeps them: a secret left at its shipped value is left out (the replay
    /// fills in the same), any other secret is kept as a stand-in of its shape (each letter an 'x' or 'X',
    /// each digit a '0'), so the game takes the same paths (a key of the right form, a post it signs)
    /// while the file carries no secret; nothing is sent in a replay, so no stand-in reaches a server.
    /// </summary>
    internal static KeyValuePair<string, string>[] KeptSettings(IEnumerable<KeyValuePair<string, string>> config)
    {
        var kept = new List<KeyValuePair<string, string>>();
        foreach (var (key, value) in config)
        {
            if (!IsSecret(key))
            {
                kept.Add(new(key, value));
            }
            else if (!global::Content.DefaultSettings.Values.Any(p => p.Key == key && p.Value == value))
            {
                kept.Add(new(key, StandIn(value)));
            }
        }

        return kept.ToArray();
    }

    private static string StandIn(string secret) => string.Create(secret.Length, secret, static (span, text) =>
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            span[i] = char.IsAsciiLetterLower(c) ? 'x' : char.IsAsciiLetterUpper(c) ? 'X' : char.IsAsciiDigit(c) ? '0' : char.IsAsciiLetterOrDigit(c) || char.IsPunctuation(c) || c == ' ' ? c : 'x';
        }
    });

    /// <summary>A stand-in for the player's e-mail address, so a shared replay carries none but still starts registered.</summary>
    public const string EmailStandIn = "player@replay.invalid";

    internal static ReplayHeader HeaderOf(HostSettings settings, HeadlessHost host, FrameClock clock)
    {
        var device = host.Services.Device;
        var preferences = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (host.Services.Preferences is PreferenceStore store)
        {
            foreach (var key in store.Keys.Order(StringComparer.Ordinal))
            {
                if (store.TryGetValue(key, out var value))
                {
                    preferences[key] = key == Game.PluginManager.EMAIL_KEY && !string.IsNullOrEmpty(value.Text) ? PreferenceValue.Of(EmailStandIn) : value;
                }
            }
        }

        string screenClass;
        using (host.World.MakeCurrent())
        {
            screenClass = Game.GameManager.GetDeviceUIIdentifier().ToString();
        }

        return new ReplayHeader
        {
            GameName = Game.GameInfo.Name,
            GameVersion = Game.GameInfo.Version,
            ContentVersion = global::Content.DefaultContent.Version,
            Seed = settings.Seed,
            Width = device.ScreenWidth,
            Height = device.ScreenHeight,
            ScreenClass = screenClass,
            Language = device.SystemLanguage,
            DeviceModel = device.DeviceModel,
            OperatingSystem = device.OperatingSystem,
            DeviceId = device.DeviceUniqueIdentifier,
            ProcessorCount = device.ProcessorCount,
            FirstScene = settings.FirstScene,
            Settings = KeptSettings(settings.Config),
            Preferences = preferences.Count == 0 ? [] : PreferencesFile.Write(preferences),
            StartUtcTicks = clock.UtcTicks,
            StartOffsetTicks = clock.OffsetTicks,
            TimeZone = clock.TimeZone.ToSerializedString(),
            Culture = clock.Culture.Name,
            Pace = settings.Serve ? "served" : "headless",
        };
    }

    internal static DeviceInfo DeviceOf(ReplayHeader header) => new()
    {
        ScreenWidth = header.Width,
        ScreenHeight = header.Height,
        SystemLanguage = header.Language,
        DeviceModel = header.DeviceModel,
        OperatingSystem = header.OperatingSystem,
        DeviceUniqueIdentifier = header.DeviceId,
        ProcessorCount = header.ProcessorCount,
    };

    internal static FrameClock ClockOf(ReplayHeader header)
    {
        TimeZoneInfo zone;
        try
        {
            zone = header.TimeZone.Length == 0 ? TimeZoneInfo.Utc : TimeZoneInfo.FromSerializedString(header.TimeZone);
        }
        catch (Exception e) when (e is ArgumentException or System.Runtime.Serialization.SerializationException or InvalidTimeZoneException)
        {
            throw new ReplayFormatException("it is corrupt (its time zone does not read)");
        }

        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(header.Culture);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }

        return new FrameClock(header.StartUtcTicks, header.StartOffsetTicks, zone, culture);
    }
}
