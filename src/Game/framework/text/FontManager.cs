using Platform.Content;
using Platform.Device;
using Platform.Scene;

namespace Game;

/// <summary>
/// The font table: for a font id, the bitmap font's glyph table, the frame of its image and the
/// atlas holding it. Small screens take the menu fonts one size up; Japanese and Korean devices
/// draw from "Arial" fonts made for their language.
/// </summary>
public sealed class FontManager : Asset
{
    public const string ASSET_NAME = "FontManager";
    public const string SHEET_PREFIX = "Sheet";
    public const string EDO = "Edo";
    public const string ARIAL = "Arial";

    /// <summary>The menu fonts a small screen takes one size up (once: MenuSmall never reaches MenuLarge).</summary>
    public static readonly IReadOnlyDictionary<string, string> SmallScreenFonts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["MenuSmall"] = "MenuMedium",
        ["MenuSmall2"] = "MenuMedium2",
        ["MenuMedium"] = "MenuLarge",
        ["MenuMedium2"] = "MenuLarge2",
    };

    private static FontManager? _Instance;

    private Dictionary<string, FontEntry>? _FontDB;

    static FontManager()
    {
        GameStatics.RegisterReset(() => _Instance = null);
    }

    public FontManager()
        : this(World.Current)
    {
    }

    public FontManager(World world)
        : base(world, ASSET_NAME)
    {
    }

    /// <summary>The table's entries; a new table holds the prototype font.</summary>
    public FontEntry[] m_Fonts =
    [
        new FontEntry { Name = "prototype", FontFile = "prototype", TextureName = "prototype.png", TextureFile = "textDemoSheet" },
    ];

    /// <summary>The table registered as "FontManager", found once; null while none is registered.</summary>
    public static FontManager? Instance => Singleton.Find(ref _Instance, static () => ResourceManager.load<FontManager>(ASSET_NAME));

    /// <summary>Font id to entry, built on first use; a later entry of an id replaces an earlier one.</summary>
    public Dictionary<string, FontEntry> FontDB
    {
        get
        {
            if (_FontDB is null)
            {
                _FontDB = new Dictionary<string, FontEntry>(StringComparer.Ordinal);
                foreach (var entry in m_Fonts)
                {
                    _FontDB[entry.Name] = entry;
                }
            }

            return _FontDB;
        }
    }

    /// <summary>The entry of the id (one size up for menu fonts on small screens). An id the table lacks is an error.</summary>
    public FontEntry GetFont(string fontID)
    {
        ArgumentNullException.ThrowIfNull(fontID);
        var id = fontID;
        if (GameManager.GetDeviceUIIdentifier() == GameManager.deviceID.IPHONE && SmallScreenFonts.TryGetValue(fontID, out var larger))
        {
            id = larger;
        }

        if (!FontDB.TryGetValue(id, out var entry))
        {
            var asked = id == fontID ? $"'{fontID}'" : $"'{id}' (for '{fontID}' on a small screen)";
            throw new KeyNotFoundException($"FontManager: the font table '{Name}' has no font {asked}");
        }

        // An entry without an atlas draws from its own sheet; completed in place, once.
        if (string.IsNullOrEmpty(entry.TextureFile))
        {
            entry.TextureName = entry.FontFile;
            entry.TextureFile = SHEET_PREFIX + entry.FontFile;
        }

        return entry;
    }

    public string GetFontFileName(string fontID)
    {
        var name = GetFont(fontID).FontFile;
        return LanguageFonts(out var language) ? name.Replace(EDO, ARIAL, StringComparison.Ordinal) + "_" + language : name;
    }

    public string GetTextureFileName(string fontID)
    {
        var name = GetFont(fontID).TextureName;
        return LanguageFonts(out var language)
            ? name.Replace(EDO, ARIAL, StringComparison.Ordinal).Replace("_0", "_" + language + "_0", StringComparison.Ordinal)
            : name;
    }

    public string GetTextureSheetFilename(string fontID)
    {
        var name = GetFont(fontID).TextureFile;
        return LanguageFonts(out var language) ? name.Replace(EDO, ARIAL, StringComparison.Ordinal) + "_" + language : name;
    }

    // Japanese and Korean glyphs come from fonts of their own; the language is read at every call.
    private static bool LanguageFonts(out string language)
    {
        var current = StringManager.currentLanguage;
        language = current.ToString();
        return current is SystemLanguage.Japanese or SystemLanguage.Korean;
    }

    /// <summary>One font: id, glyph table, image frame and atlas (an empty atlas means the font's own sheet).</summary>
    public sealed class FontEntry
    {
        public string Name = string.Empty;

        public string FontFile = string.Empty;

        public string TextureName = string.Empty;

        public string TextureFile = string.Empty;
    }
}
