using System.Globalization;
using Platform.Canvas;
using Platform.Device;
using Platform.Rendering;
using Platform.Scene;

namespace Game.g.txt;

/// <summary>The overlay layer's id table: lookups with line-break escapes and positional arguments.</summary>
public class GTXTStorageLoc : GTXTStorage
{
    public enum ELanguage
    {
        en = 0,
        zh = 1,
        zh_tw = 2,
        jp = 3,
        ko = 4,
        fr = 5,
        ru = 6,
        de = 7,
        ar = 8,
    }

    public static GTXTStorageLoc? Instance;
    public static ELanguage languageType = ELanguage.en;

    public readonly Dictionary<string, TXTFactory.TXTloc> mDataDic = new(StringComparer.Ordinal);

    static GTXTStorageLoc()
    {
        GameStatics.RegisterReset(() =>
        {
            Instance = null;
            languageType = ELanguage.en;
        });
    }

    public override void TxtComplete(List<GTXT> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (var row in rows)
        {
            if (row is not TXTFactory.TXTloc loc)
            {
                continue;
            }

            if (!mDataDic.TryAdd(loc.id, loc))
            {
                Engine.Log.Warning("Found DUPLICATE id: " + loc.id);
            }
        }

        Instance = this;
    }

    public static ELanguage InitLanguage()
    {
        languageType = PluginScript.GetLanguage();
        return languageType;
    }

    public static ELanguage GetLanguage() => languageType;

    /// <summary>Traditional Chinese does not count.</summary>
    public static bool IsChinese() => languageType == ELanguage.zh;

    /// <summary>
    /// The text of an id, cleaned and formatted with the arguments (an empty list counts as given); a missing
    /// id gives the id itself, and a text the formatter refuses is returned cleaned but unformatted.
    /// </summary>
    public string Get(string id, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!mDataDic.TryGetValue(id, out var row))
        {
            Engine.Log.Warning("Not found loc string for id = " + id);
            return id;
        }

        var text = CleanStr(row.val);

        // Without arguments and braces formatting gives the same text: the table's own is handed out (the
        // overlay's labels look theirs up at every showing of a menu).
        if (args is null || (args.Length == 0 && text.AsSpan().IndexOfAny('{', '}') < 0))
        {
            return text;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Engine.Log.Warning("Loc string cannot be formatted, shown as it stands: " + id);
            return text;
        }
    }

    /// <summary>The text of an id from the loaded table; without a table the id itself.</summary>
    public static string Lookup(string id, params object?[]? args)
    {
        if (Instance is null)
        {
            Engine.Log.Warning("Not found loc string for id = " + id);
            return id;
        }

        return Instance.Get(id, args);
    }

    public static string CleanStr(string str) => (str ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
}

/// <summary>The manager that loads the id table once.</summary>
public class GTXTManager
{
    public const string TXT_EXTENSION = ".xtxt";
    public const string RESOURCE_PREFIX = "loc/loc_";

    private static GTXTManager? instance;

    public Dictionary<Type, GTXTStorage>? mDataDic;

    static GTXTManager()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    public static GTXTManager GetInstance() => instance ??= new GTXTManager();

    public void Init()
    {
        if (mDataDic is not null)
        {
            return;
        }

        mDataDic = new Dictionary<Type, GTXTStorage>();
        var language = GTXTStorageLoc.InitLanguage();
        var storage = new GTXTStorageLoc();
        TXTFactory.ResourcesLoad(RESOURCE_PREFIX + language, storage, new TXTFactory.TXTloc());
        mDataDic[typeof(GTXTStorageLoc)] = storage;
    }
}

/// <summary>Device facts the overlay layer asks for.</summary>
public static class PluginScript
{
    public static string? uuid;

    static PluginScript()
    {
        GameStatics.RegisterReset(() => uuid = null);
    }

    public static GTXTStorageLoc.ELanguage GetLanguage() => Engine.Device.SystemLanguage switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => GTXTStorageLoc.ELanguage.zh,
        SystemLanguage.ChineseTraditional => GTXTStorageLoc.ELanguage.zh_tw,
        SystemLanguage.Japanese => GTXTStorageLoc.ELanguage.jp,
        SystemLanguage.Korean => GTXTStorageLoc.ELanguage.ko,
        SystemLanguage.French => GTXTStorageLoc.ELanguage.fr,
        SystemLanguage.Russian => GTXTStorageLoc.ELanguage.ru,
        SystemLanguage.German => GTXTStorageLoc.ELanguage.de,
        SystemLanguage.Arabic => GTXTStorageLoc.ELanguage.ar,
        _ => GTXTStorageLoc.ELanguage.en,
    };

    /// <summary>The device's identifier, read once per run; personal data, so never logged.</summary>
    public static string GetUUID() => uuid ??= Engine.Device.DeviceUniqueIdentifier;
}

/// <summary>Puts a table text into the canvas label beside it when it starts; the first one also fills the score board's status texts.</summary>
public class Lang : Behaviour
{
    public static string? strLoading;
    public static string? strConnectionFiled;
    public static string? strUploading;
    public static string? strUploadFiled;
    public static string? strUploadComplete;

    public string locID = "";

    static Lang()
    {
        GameStatics.RegisterReset(() => strLoading = strConnectionFiled = strUploading = strUploadFiled = strUploadComplete = null);
    }

    protected override void OnStart()
    {
        var label = GetComponent<Label>();
        if (label is not null)
        {
            label.Content = GTXTStorageLoc.Lookup(locID, []);
        }

        InitStatusTexts();
    }

    /// <summary>Fills the score board's status texts from the table, once.</summary>
    public static void InitStatusTexts()
    {
        if (strLoading is null)
        {
            strLoading = GTXTStorageLoc.Lookup("loading", []);
            strConnectionFiled = GTXTStorageLoc.Lookup("con_failed", []);
            strUploading = GTXTStorageLoc.Lookup("upl_ing", []);
            strUploadFiled = GTXTStorageLoc.Lookup("upl_fail", []);
            strUploadComplete = GTXTStorageLoc.Lookup("upl_comp", []);
        }
    }
}

/// <summary>The same for a plain screen text; the overlay draws every text as a canvas label.</summary>
public class LangGuiText : Behaviour
{
    public string locID = "";

    protected override void OnStart()
    {
        var label = GetComponent<Label>();
        if (label is not null)
        {
            label.Content = GTXTStorageLoc.Lookup(locID, []);
        }
    }
}

/// <summary>The same for a text placed in the scene; the label to fill is named.</summary>
public class LangTextMesh : Behaviour
{
    public string locID = "";
    public Label? textMesh;

    protected override void OnStart()
    {
        if (textMesh.IsAlive())
        {
            textMesh!.Content = GTXTStorageLoc.Lookup(locID, []);
        }
    }
}

/// <summary>Picks the renderer's material by language: the Chinese one for simplified Chinese only.</summary>
public class MaterialLoc : Behaviour
{
    public Renderer? m_MeshRenderer;
    public Material? mat_en;
    public Material? mat_cn;

    protected override void OnStart()
    {
        if (m_MeshRenderer.IsAlive())
        {
            m_MeshRenderer!.SharedMaterial = GTXTStorageLoc.IsChinese() ? mat_cn : mat_en;
        }
    }
}
