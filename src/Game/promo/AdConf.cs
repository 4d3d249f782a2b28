/*
 * Reads the five ad settings once, when Instance is first used, and holds each as an EncryptVal
 * that decodes itself when its RawValue is read. The instance is kept until the registered statics
 * reset, so a setting changed in between is not seen.
 */
using Platform.Hosting;
using Platform.Text;

namespace Game;

/// <summary>
/// The ad networks' identifiers, as base64 texts from the host's configuration (empty when not
/// configured). They are the publisher's: never logged.
/// </summary>
public sealed class AdConf
{
    public const string APP_ID_SETTING = "ads.app_id";
    public const string BANNER_UNIT_SETTING = "ads.banner_unit_id";
    public const string INTERSTITIAL_UNIT_SETTING = "ads.interstitial_unit_id";
    public const string REWARDED_UNIT_SETTING = "ads.rewarded_unit_id";
    public const string VIDEO_GAME_ID_SETTING = "ads.video_game_id";

    private static AdConf? _instance;

    static AdConf()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    private AdConf()
    {
        appId = FromSetting(APP_ID_SETTING);
        adBarUnitId = FromSetting(BANNER_UNIT_SETTING);
        adInterstitialUnitId = FromSetting(INTERSTITIAL_UNIT_SETTING);
        adRewardVideoUnitId = FromSetting(REWARDED_UNIT_SETTING);
        gameId = FromSetting(VIDEO_GAME_ID_SETTING);
    }

    public static AdConf Instance => _instance ??= new AdConf();

    public EncryptVal appId { get; }

    public EncryptVal adBarUnitId { get; }

    public EncryptVal adInterstitialUnitId { get; }

    public EncryptVal adRewardVideoUnitId { get; }

    public EncryptVal gameId { get; }

    private static EncryptVal FromSetting(string setting)
    {
        var text = Config.Get(setting, string.Empty);
        // The decoded result is thrown away, as this is only a check: bad text is caught here and
        // replaced, so RawValue later decodes only text that passed. The log names the setting and
        // leaves its value out.
        if (!Base64Text.TryDecode(text, out _))
        {
            Engine.Log.Error($"The setting '{setting}' is not base64 text; it is left empty.");
            text = string.Empty;
        }

        return new EncryptVal(text, null);
    }
}

/// <summary>An identifier held as base64 text (an encoding, not a secret's protection), decoded on first read.</summary>
public sealed class EncryptVal
{
    public string mEncryptVal;
    public string mRawVal;

    public EncryptVal(string encrypted, string? raw)
    {
        mEncryptVal = encrypted;
        mRawVal = raw ?? string.Empty;
    }

    public string RawValue
    {
        get
        {
            // An empty mRawVal marks a value not decoded yet, so a raw text given to the
            // constructor skips decoding. A result that is itself empty is decoded again on each
            // read.
            if (mRawVal.Length == 0)
            {
                mRawVal = OpGlobals.Base64ToString(mEncryptVal);
            }

            return mRawVal;
        }
    }

    /// <summary>Never the identifier itself.</summary>
    public override string ToString() => nameof(EncryptVal);
}
