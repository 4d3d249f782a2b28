using Platform.Audio;
using Platform.Scene;

namespace Content.Audio;

/// <summary>
/// Every sound clip of the default content, made by code (see this folder's README). Each is made once
/// per process, the first time its samples are read, and shared by the clips of every world; making
/// all of them ahead (<see cref="PrepareAll"/>) takes a fraction of a second on a few cores.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, (SoundRecipe Recipe, AudioData Data)> Sounds = Build();

    /// <summary>The clip names, in the order they are made.</summary>
    public static IReadOnlyCollection<string> Names => Sounds.Keys;

    public static bool Contains(string name) => Sounds.ContainsKey(name);

    /// <summary>The shared samples of a clip (made on first read).</summary>
    public static AudioData Data(string name) => Lookup(name).Data;

    /// <summary>Whether the clip is made to be looped (music, ambience, held tones, the clock).</summary>
    public static bool Loops(string name) => Lookup(name).Recipe.Loops;

    /// <summary>A clip of the world over the shared samples of that name.</summary>
    public static AudioClip Clip(World world, string name) => AudioClip.FromData(world, name, Data(name));

    /// <summary>
    /// Samples made ahead of this process for a clip name (the web build's, made when it is published), taken
    /// in place of making the clip when they are as many as the clip's; null, or no samples for a name, makes it.
    /// </summary>
    public static Func<string, float[]?>? Premade { get; set; }

    /// <summary>Makes every clip now, on the thread pool, so none is made during a frame later.</summary>
    public static void PrepareAll() => Parallel.ForEach(Sounds.Values, s => _ = s.Data.Samples.Length);

    private static (SoundRecipe Recipe, AudioData Data) Lookup(string name) =>
        Sounds.TryGetValue(name, out var sound) ? sound : throw new KeyNotFoundException($"The content has no sound named '{name}'.");

    private static Dictionary<string, (SoundRecipe, AudioData)> Build()
    {
        var sounds = new Dictionary<string, (SoundRecipe, AudioData)>(StringComparer.Ordinal);
        foreach (var recipe in EffectSounds.All().Concat(MusicLoops.All()))
        {
            var samples = (long)recipe.Frames * recipe.Channels;
            sounds.Add(recipe.Name, (recipe, AudioData.Deferred(recipe.Frames, recipe.Channels, Dsp.Rate,
                () => Premade?.Invoke(recipe.Name) is { } made && made.Length == samples ? made : recipe.Make())));
        }

        return sounds;
    }
}
