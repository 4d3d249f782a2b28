using System.Collections;
using System.Globalization;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Named, reference-counted sound effects, the one music track and the player's three volumes.
/// The volumes are read from the preferences store once per run and written whenever they change;
/// every loaded player takes a new volume at once through <see cref="SoundVolumeChange"/>.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string OBJECT_NAME = "AudioManager";
    public const string MASTER_VOLUME_KEY = "MasterVolume";
    public const string SFX_VOLUME_KEY = "SFXVolume";
    public const string BGM_VOLUME_KEY = "BGMVolume";

    private static float _BGMVolume;
    private static float _SFXVolume;
    private static AudioManager? instance;
    private static string m_CurrentMusic = string.Empty;
    private static float mfVolume;
    private static SceneObject? obj;
    private static bool once;

    // Room for the effects a screen and a mode load, so the first load in play grows nothing.
    public readonly Dictionary<string, SFXPlayer> soundList = new(32, StringComparer.Ordinal);

    // The players made ahead of their first load, by name (see PrepareSFX): the first load takes its player back.
    private readonly Dictionary<string, SFXPlayer> m_Prepared = new(32, StringComparer.Ordinal);

    static AudioManager()
    {
        ResetStatics();
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>Raised after any volume setting changed; loaded players follow it.</summary>
    public event EventHandler? SoundVolumeChange;

    /// <summary>The manager, made (and the stored volumes read) on first use, once per run.</summary>
    public static AudioManager Instance
    {
        get
        {
            // Not the helper's shape: the stored volumes are read on the first call of the run alone.
            if (once)
            {
                return instance!;
            }

            instance = Singleton.GetOrAdd<AudioManager>(Obj);
            ReadVolumes();
            once = true;
            return instance;
        }
    }

    public static SceneObject Obj => once ? obj! : Singleton.Obj(ref obj, OBJECT_NAME);

    public static bool InstanceExists() => instance.IsAlive();

    public static float MasterVolume
    {
        get
        {
            _ = Instance;
            return mfVolume;
        }
        set
        {
            var manager = Instance;
            mfVolume = value;
            Store(MASTER_VOLUME_KEY, value);
            manager.RaiseVolumeChange();
        }
    }

    /// <summary>The effects volume as stored, before the master volume scales it.</summary>
    public static float StoredSFXVolume
    {
        get
        {
            _ = Instance;
            return _SFXVolume;
        }
    }

    /// <summary>The music volume as stored, before the master volume scales it.</summary>
    public static float StoredBGMVolume
    {
        get
        {
            _ = Instance;
            return _BGMVolume;
        }
    }

    /// <summary>The effective effects volume (stored value times master); setting stores the raw value.</summary>
    public static float SFXVolume
    {
        get
        {
            _ = Instance;
            return _SFXVolume * mfVolume;
        }
        set
        {
            var manager = Instance;
            _SFXVolume = value;
            Store(SFX_VOLUME_KEY, value);
            manager.RaiseVolumeChange();
        }
    }

    /// <summary>The effective music volume (stored value times master); setting stores the raw value.</summary>
    public static float BGMVolume
    {
        get
        {
            _ = Instance;
            return _BGMVolume * mfVolume;
        }
        set
        {
            var manager = Instance;
            _BGMVolume = value;
            Store(BGM_VOLUME_KEY, value);
            manager.RaiseVolumeChange();
        }
    }

    // ---- effects ---------------------------------------------------------------------------

    /// <summary>One more hold on the effect; the first load makes its player. The object argument has no effect.</summary>
    public static SFXPlayer LoadSFX(string name, SceneObject? obj = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        _ = obj;
        var manager = Instance;
        if (manager.soundList.TryGetValue(name, out var loaded))
        {
            loaded.refCount++;
            return loaded;
        }

        // Set back to how a new player starts, as a volume change meanwhile set its source's volume; it mixes
        // where a new one would.
        if (manager.m_Prepared.Remove(name, out var prepared))
        {
            if (prepared.IsAlive() && prepared.Rewind())
            {
                prepared.Load(name);
                prepared.MixAsNew();
                prepared.refCount = 1;
                manager.soundList[name] = prepared;
                return prepared;
            }

            manager.Drop(prepared);
        }

        var player = manager.SceneObject.AddComponent<SFXPlayer>();
        manager.SoundVolumeChange += player.OnChangeVolume;
        player.Load(name);
        player.refCount = 1;
        manager.soundList[name] = player;
        return player;
    }

    /// <summary>
    /// Makes the effect's player ahead, unloaded, as its widget or screen is made: its first load takes it, so
    /// a sound first asked for in play (a touch sound, the level complete's medal) makes nothing then, and it
    /// mixes where a player made at that load would. A name loaded or made ahead already is left as it is.
    /// </summary>
    public static void PrepareSFX(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var manager = Instance;
        if (manager.Holds(name))
        {
            return;
        }

        var player = manager.SceneObject.AddComponent<SFXPlayer>();
        manager.SoundVolumeChange += player.OnChangeVolume;
        player.MakeSource();
        manager.m_Prepared[name] = player;
    }

    // A player of the name is loaded or made ahead.
    private bool Holds(string name) => soundList.ContainsKey(name) || m_Prepared.ContainsKey(name);

    /// <summary>One hold less; the player goes when none is left. A name not loaded is ignored.</summary>
    public static void UnloadSFX(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var manager = Instance;
        if (!manager.soundList.TryGetValue(name, out var player))
        {
            return;
        }

        player.refCount--;
        if (player.refCount <= 0)
        {
            manager.SoundVolumeChange -= player.OnChangeVolume;
            manager.soundList.Remove(name);
            Destroy(player);
        }
    }

    public static bool IsLoaded(string name) => Instance.soundList.ContainsKey(name);

    /// <summary>The loaded player; an effect used without a load is loaded (count 1) and stays loaded.</summary>
    public static SFXPlayer GetSFX(string name) =>
        Instance.soundList.TryGetValue(name, out var player) ? player : LoadSFX(name);

    public static void PlaySFX(string name, bool looping, float volume, float pitch) => GetSFX(name).Play(looping, volume, pitch);

    public static void PlaySFX(string name, float volume, float pitch) => PlaySFX(name, false, volume, pitch);

    public static void PlaySFX(string name, float volume) => PlaySFX(name, false, volume, 1f);

    public static void RestartSFX(string name, bool looping)
    {
        var player = GetSFX(name);
        player.Stop();
        player.Play(looping, 1f, 1f);
    }

    public static void RestartSFX(string name) => RestartSFX(name, false);

    public static void StopSFX(string name) => GetSFX(name).Stop();

    public static void StopAllSFX()
    {
        // Stopping leaves the list as it is: its players are walked in place, by the table's own
        // enumerator (its Values view is an object made on first use).
        foreach (var (_, player) in Instance.soundList)
        {
            player.Stop();
        }
    }

    /// <summary>
    /// Plays the effect once at the start volume and, after the delay, lowers it to silence one physics step at
    /// a time. Each effect keeps its one fade, run again from the top by the next fade asked for.
    /// </summary>
    public static void PlaySFXFadeOut(string name, float startVol, float duration, float delay)
    {
        var manager = Instance;
        var player = GetSFX(name);
        var fade = player.fade ??= new FadeRun();
        fade.Set(player, startVol, duration, delay);
        fade.routine = Utility.Rerun(manager, fade.routine, fade);
    }

    public static void PlaySFXFadeOut(string name, float startVol, float duration) => PlaySFXFadeOut(name, startVol, duration, 0f);

    /// <summary>
    /// Destroys every loaded effect player, whatever its count, and empties the list: the main menu clears
    /// as it comes and goes, and what plays next makes its players as it loads (a widget's touch sound as the
    /// widget is made). Players made ahead and never loaded are not loaded effects and stay.
    /// </summary>
    public void clear()
    {
        foreach (var (_, player) in soundList)
        {
            // A fade goes with its player.
            if (player.IsAlive() && player.fade is { } fade)
            {
                StopRoutine(fade.routine);
                fade.routine = null;
            }

            player.refCount = 0;
            Drop(player);
        }

        soundList.Clear();
    }

    private void Drop(SFXPlayer player)
    {
        SoundVolumeChange -= player.OnChangeVolume;
        if (player.IsAlive())
        {
            Destroy(player);
        }
    }

    // Every player goes, loaded or cleared.
    private void DestroyPlayers()
    {
        foreach (var player in soundList.Values)
        {
            Drop(player);
        }

        foreach (var player in m_Prepared.Values)
        {
            Drop(player);
        }

        soundList.Clear();
        m_Prepared.Clear();
    }

    // ---- music -----------------------------------------------------------------------------

    /// <summary>Starts the track; the one already playing goes on. The name is kept even when no clip has it.</summary>
    public static void PlayMusic(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var manager = Instance;
        LoadMusic(name);
        var music = MusicPlayer.Instance;
        music.Play();

        // One subscription however often music starts, made once per manager and player.
        if (!ReferenceEquals(music.VolumeFollowed, manager))
        {
            manager.SoundVolumeChange -= music.OnChangeVolume;
            manager.SoundVolumeChange += music.OnChangeVolume;
            music.VolumeFollowed = manager;
        }

        m_CurrentMusic = name;
    }

    public static void LoadMusic(string name)
    {
        var music = MusicPlayer.Instance;
        if (!(music.isPlaying() && music.IsCurrent(name)))
        {
            music.Load(name);
        }
    }

    /// <summary>Stops the music; <see cref="GetCurrentMusic"/> still names the last track asked for.</summary>
    public static void StopMusic() => MusicPlayer.Instance.Stop();

    public static string GetCurrentMusic() => m_CurrentMusic;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneChanges = true;

        // The scene widgets' touch and toggle sounds play through the manager, their players made with them.
        SceneWidgets.SoundPlayer = static (name, volume) => PlaySFX(name, volume);
        SceneWidgets.SoundPreparer = static name => PrepareSFX(name);
    }

    protected override void OnDestroy()
    {
        DestroyPlayers();
        if (ReferenceEquals(instance, this))
        {
            SoundVolumeChange = null;
        }
    }

    /// <summary>An effect's fade as a routine object of its own, set and run again for each fade.</summary>
    internal sealed class FadeRun : IEnumerator
    {
        private readonly WaitSeconds _delay = new(0f);
        private SFXPlayer? _player;
        private float _startVolume;
        private float _duration;
        private float _from;
        private float _t;
        private float _step;
        private int _stage;

        public Routine? routine;

        public object? Current { get; private set; }

        public void Set(SFXPlayer player, float startVolume, float duration, float delay)
        {
            _player = player;
            _startVolume = startVolume;
            _duration = duration;
            _delay.Seconds = delay;
        }

        public bool MoveNext()
        {
            var player = _player;
            switch (_stage)
            {
                case 0:
                    if (!player.IsAlive())
                    {
                        return End();
                    }

                    player.Stop();
                    player.Play(false, _startVolume, 1f);
                    _stage = 1;
                    Current = _delay;
                    return true;
                case 1:
                    // The one-shot carries the start volume; the source, at the effects volume, goes down to
                    // silence under it. A duration of 0 or less ends on the first step.
                    _from = SFXVolume;
                    _t = 0f;
                    _step = _duration > 0f ? Clock.FixedDeltaTime / _duration : 1f;
                    _stage = 2;
                    goto case 2;
                case 2:
                    if (!player.IsAlive())
                    {
                        return End();
                    }

                    if (_t < 1f)
                    {
                        player.Volume = _from + ((0f - _from) * _t);
                        _t += _step;
                        Current = Wait.PhysicsStep;
                        return true;
                    }

                    player.Stop();
                    return End();
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _stage = 0;
            Current = null;
        }

        private bool End()
        {
            _stage = 3;
            Current = null;
            return false;
        }
    }

    private void RaiseVolumeChange() => SoundVolumeChange?.Invoke(this, EventArgs.Empty);

    private static void ReadVolumes()
    {
        mfVolume = Read(MASTER_VOLUME_KEY, mfVolume);
        _SFXVolume = Read(SFX_VOLUME_KEY, _SFXVolume);
        _BGMVolume = Read(BGM_VOLUME_KEY, _BGMVolume);
    }

    private static float Read(string key, float fallback)
    {
        var text = key.Load();
        if (text is null)
        {
            return fallback;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Engine.Log.Warning($"AudioManager: the stored volume '{key}' is not a number ('{text}'); it stays at {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static void Store(string key, float value) => value.ToString(CultureInfo.InvariantCulture).Save(key);

    private static void ResetStatics()
    {
        _BGMVolume = 1f;
        _SFXVolume = 1f;
        instance = null;
        m_CurrentMusic = string.Empty;
        mfVolume = 1f;
        obj = null;
        once = false;
    }
}
