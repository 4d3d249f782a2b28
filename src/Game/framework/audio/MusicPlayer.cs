using Platform.Audio;
using Platform.Scene;

namespace Game;

/// <summary>The one music track, looping, on the object "MusicPlayer" under the audio manager's object.</summary>
public sealed class MusicPlayer : Behaviour
{
    public const string OBJECT_NAME = "MusicPlayer";

    private static MusicPlayer? _instance;
    private static SceneObject? obj;

    private AudioClip? _clip;
    private AudioSource? _source;

    // The manager whose volume changes this player follows: a track started again subscribes nothing new.
    internal AudioManager? VolumeFollowed { get; set; }

    static MusicPlayer()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            obj = null;
        });
    }

    public static MusicPlayer Instance
    {
        get
        {
            // Not the helper's shape: only a player made here brings its own AudioSource, silent until asked.
            if (_instance.IsAlive())
            {
                return _instance;
            }

            var o = Obj;
            _instance = o.GetComponent<MusicPlayer>();
            if (!_instance.IsAlive())
            {
                _instance = o.AddComponent<MusicPlayer>();
                _instance._source = o.AddComponent<AudioSource>();
                _instance._source.PlayOnAwake = false;
            }

            return _instance;
        }
    }

    public static SceneObject Obj
    {
        get
        {
            if (obj.IsAlive())
            {
                return obj;
            }

            obj = SceneObject.Find(OBJECT_NAME);
            if (!obj.IsAlive())
            {
                obj = new SceneObject(OBJECT_NAME);
                obj.Transform.SetParent(AudioManager.Obj.Transform, false);
            }

            return obj;
        }
    }

    public bool Mute
    {
        get => _source.IsAlive() && _source.Mute;
        set
        {
            if (_source.IsAlive())
            {
                _source.Mute = value;
            }
        }
    }

    /// <summary>Takes the clip from the asset registry; none there means nothing will play.</summary>
    public void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_clip.IsAlive() && string.Equals(_clip.Name, name, StringComparison.Ordinal))
        {
            return;
        }

        _clip = ResourceManager.load<AudioClip>(name);
        if (_source.IsAlive())
        {
            _source.Clip = _clip;
            _source.Loop = true;
        }
    }

    /// <summary>Starts a loaded clip that is not playing, at the music volume; a paused one goes on where it stopped.</summary>
    public void Play()
    {
        if (!_clip.IsAlive() || !_source.IsAlive() || _source.IsPlaying)
        {
            return;
        }

        _source.Volume = AudioManager.BGMVolume;
        if (_source.IsPaused)
        {
            _source.UnPause();
        }
        else
        {
            _source.Play();
        }
    }

    public void Pause()
    {
        if (_source.IsAlive())
        {
            _source.Pause();
        }
    }

    public void Stop()
    {
        if (_source.IsAlive())
        {
            _source.Stop();
        }
    }

    public bool isPlaying() => _source.IsAlive() && _source.IsPlaying;

    public bool IsCurrent(string name) => _clip.IsAlive() && string.Equals(_clip.Name, name, StringComparison.Ordinal);

    public string getName() => _clip.IsAlive() ? _clip.Name : string.Empty;

    public void OnChangeVolume(object? sender, EventArgs e)
    {
        if (_source.IsAlive())
        {
            _source.Volume = AudioManager.BGMVolume;
        }
    }

    protected override void OnDestroy()
    {
        if (_source.IsAlive())
        {
            Destroy(_source);
        }
    }
}
