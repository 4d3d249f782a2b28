using Platform.Content;

namespace Content;

/// <summary>The default content the game ships with: scenes, atlases, fonts, tables and tuning.</summary>
public static class DefaultContent
{
    public const string Version = "1";

    /// <summary>Registers the shipped scenes and assets, and what content bundles may bring.</summary>
    public static void Install(ContentSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
    }
}
