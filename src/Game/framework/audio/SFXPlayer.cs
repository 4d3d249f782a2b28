using Platform.Audio;
using Platform.Scene;

namespace Game;

/// <summary>
/// One loaded sound effect with an audio source of its own, on the audio manager's object. A name the
/// asset registry has no clip for gives a silent player.
/// </summary>
public sealed class SFXPlayer : Behaviour
{
    public int refCount;

    private AudioClip? _clip;
    private AudioSource? _source;

    // The factor of the source's own play (a one-shot carries its own): a volume change keeps it, so an
    // effect looped at half volume stays at half.
    private float _factor = 1f;

    // The effect's fade-out, kept to be run again (made on its first fade).
    internal AudioManager.FadeRun? fade;

    public float Volume
    {
        get => _source.IsAlive() ? _source.Volume : 0f;
        set
        {
            if (_source.IsAlive())
            {
                _source.Volume = Math.Clamp(value, 0f, 1f);
            }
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

    public void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_clip.IsAlive() && string.Equals(_clip.Name, name, StringComparison.Ordinal))
        {
            return;
        }

        var source = MakeSource();
        _clip = ResourceManager.load<AudioClip>(name);
        source.Clip = _clip;
        source.Loop = false;
    }

    /// <summary>
    /// Sounds at volume x the effects volume. At pitch 1 without looping the clip plays as an overlapping
    /// one-shot; otherwise the source itself is set up and (re)started. A muted source plays nothing.
    /// </summary>
    public void Play(bool looping, float volume, float pitch)
    {
        if (!_clip.IsAlive() || !_source.IsAlive() || _source.Mute)
        {
            return;
        }

        if (pitch == 1f && !looping)
        {
            // Each one-shot keeps its own factor over the source at the effects volume: a quieter play leaves
            // the louder ones still sounding as they were, and a volume change moves them all.
            _factor = 1f;
            _source.Volume = AudioManager.SFXVolume;
            _source.PlayOneShot(_clip, volume);
            return;
        }

        _factor = volume;
        _source.Volume = volume * AudioManager.SFXVolume;
        _source.Pitch = pitch;
        _source.Loop = looping;
        _source.Play();
    }

    /// <summary>Keeps room for this many plays of the effect sounding over each other.</summary>
    public void ReserveOverlaps(int count)
    {
        if (_source.IsAlive())
        {
            _source.ReserveOneShots(count);
        }
    }

    /// <summary>The player's source, silent until a clip is loaded; made once.</summary>
    internal AudioSource MakeSource()
    {
        if (!_source.IsAlive())
        {
            _source = SceneObject.AddComponent<AudioSource>();
            _source.PlayOnAwake = false;
        }

        return _source;
    }

    /// <summary>
    /// Stops and lets the clip go, the source set back to how a new player's starts, so a later
    /// <see cref="Load"/> makes it the player a new one would be; false when the source is gone.
    /// </summary>
    internal bool Rewind()
    {
        if (!_source.IsAlive())
        {
            return false;
        }

        _factor = 1f;
        _clip = null;
        _source.Stop();
        _source.Clip = null;
        _source.Volume = 1f;
        _source.Pitch = 1f;
        _source.Loop = false;
        _source.Mute = false;
        return true;
    }

    /// <summary>The source mixes from now on where a new player's would.</summary>
    internal void MixAsNew()
    {
        if (_source.IsAlive())
        {
            _source.MixAsNew();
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

    public string getName() => _clip.IsAlive() ? _clip.Name : string.Empty;

    /// <summary>Follows a volume change at once, keeping this player's last per-play factor.</summary>
    public void OnChangeVolume(object? sender, EventArgs e)
    {
        if (_source.IsAlive())
        {
            _source.Volume = _factor * AudioManager.SFXVolume;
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
