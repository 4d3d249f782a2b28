namespace Content;

/// <summary>The default content the game ships with: scenes, atlases, fonts, tables and tuning.</summary>
public static class DefaultContent
{
    public const string Version = "1";
}
