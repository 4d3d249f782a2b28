using Platform.Content;
using Platform.Scene;

namespace Game;

/// <summary>
/// A bank of named sound effects, each a list of audio files: one file picked at random per play, once,
/// looped, or looped as pseudo music in place of the music track. Both ball modes play through a bank.
/// </summary>
public class BalconyShotSounds : Asset
{
    public sealed class SoundEffect
    {
        public string m_Name = string.Empty;
        public List<string> m_Files = new();
    }

    public List<SoundEffect> m_Effects = new();
    public string? currentPseudoMusic;
    public List<string> m_CurrentlyLoopedFX = new(8);
    public List<string> m_CurrentlyOwnedFX = new();

    public BalconyShotSounds()
        : base("BalconyShotSounds")
    {
    }

    public BalconyShotSounds(Platform.Scene.World world, string name)
        : base(world, name)
    {
    }

    /// <summary>The first effect of that name, or none.</summary>
    public SoundEffect? Find(string? name)
    {
        if (name is null)
        {
            return null;
        }

        foreach (var effect in m_Effects)
        {
            if (string.Equals(effect.m_Name, name, StringComparison.Ordinal))
            {
                return effect;
            }
        }

        return null;
    }

    public void Play(string name, float volume, float pitch)
    {
        var file = PickFile(Find(name));
        if (file is not null && AudioManager.IsLoaded(file))
        {
            AudioManager.PlaySFX(file, volume, pitch);
        }
    }

    public void Play(string name) => Play(name, 1f, 1f);

    public void PlayLooped(string name, float volume, float pitch)
    {
        var file = PickFile(Find(name));
        if (file is null || !AudioManager.IsLoaded(file))
        {
            return;
        }

        AudioManager.PlaySFX(file, true, volume, pitch);
        if (!m_CurrentlyLoopedFX.Contains(file))
        {
            m_CurrentlyLoopedFX.Add(file);
        }
    }

    public void Stop(string name)
    {
        var effect = Find(name);
        if (effect is null)
        {
            return;
        }

        foreach (var file in effect.m_Files)
        {
            if (!string.IsNullOrEmpty(file) && AudioManager.IsLoaded(file))
            {
                AudioManager.StopSFX(file);
            }

            m_CurrentlyLoopedFX.Remove(file);
        }
    }

    /// <summary>
    /// An effect of the bank loops over the music (the flag stops the music track); a name the bank
    /// lacks plays as a music track, or with the flag only stops the track; no name replays the current track.
    /// </summary>
    public void PlayAsMusic(string? name, bool overrideDumbassMusic)
    {
        if (currentPseudoMusic is not null)
        {
            if (AudioManager.IsLoaded(currentPseudoMusic))
            {
                AudioManager.StopSFX(currentPseudoMusic);
            }

            currentPseudoMusic = null;
        }

        var effect = Find(name);
        if (effect is not null)
        {
            var file = PickFile(effect);
            if (file is not null)
            {
                currentPseudoMusic = file;
                if (AudioManager.IsLoaded(file))
                {
                    AudioManager.PlaySFX(file, true, 1f, 1f);
                }
            }

            if (overrideDumbassMusic)
            {
                AudioManager.StopMusic();
            }

            return;
        }

        if (overrideDumbassMusic)
        {
            AudioManager.StopMusic();
            return;
        }

        var track = name ?? AudioManager.GetCurrentMusic();
        if (!string.IsNullOrEmpty(track))
        {
            AudioManager.PlayMusic(track);
        }
    }

    public void PlayAsMusicForReal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!string.Equals(AudioManager.GetCurrentMusic(), name, StringComparison.Ordinal))
        {
            AudioManager.StopMusic();
            AudioManager.PlayMusic(name);
        }
    }

    // A ball's bounces and hits play the same effect over itself: room for this many at once, made with the bank.
    private const int OVERLAPS = 8;

    /// <summary>Loads every file no one has loaded yet and keeps it as this bank's to unload.</summary>
    public void Load()
    {
        foreach (var effect in m_Effects)
        {
            foreach (var file in effect.m_Files)
            {
                if (string.IsNullOrEmpty(file) || AudioManager.IsLoaded(file))
                {
                    continue;
                }

                m_CurrentlyOwnedFX.Add(file);
                AudioManager.LoadSFX(file).ReserveOverlaps(OVERLAPS);
            }
        }
    }

    /// <summary>Back to the menu music, loops stopped, owned files unloaded. The lists empty, so a bank kept for the next visit does not unload twice.</summary>
    public void Unload()
    {
        if (!AudioManager.InstanceExists())
        {
            return;
        }

        PlayAsMusic("MainMenu", false);
        foreach (var file in m_CurrentlyLoopedFX)
        {
            if (AudioManager.IsLoaded(file))
            {
                AudioManager.StopSFX(file);
            }
        }

        foreach (var file in m_CurrentlyOwnedFX)
        {
            AudioManager.UnloadSFX(file);
        }

        m_CurrentlyLoopedFX.Clear();
        m_CurrentlyOwnedFX.Clear();
    }

    // Uniform over the effect's non-empty file names.
    private static string? PickFile(SoundEffect? effect)
    {
        if (effect is null)
        {
            return null;
        }

        var count = 0;
        foreach (var f in effect.m_Files)
        {
            if (!string.IsNullOrEmpty(f))
            {
                count++;
            }
        }

        if (count == 0)
        {
            return null;
        }

        var pick = Engine.World.Random.Range(0, count);
        foreach (var f in effect.m_Files)
        {
            if (!string.IsNullOrEmpty(f) && pick-- == 0)
            {
                return f;
            }
        }

        return null;
    }
}
