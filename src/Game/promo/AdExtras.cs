using Platform.Scene;

namespace Game;

/// <summary>An adapter of an earlier ad set-up; it removes itself.</summary>
public class AdMobAdapter : Behaviour
{
    public bool isLandscape = true;
    public string publisherId = string.Empty;

    protected override void OnStart() => Destroy(SceneObject);
}

/// <summary>An analytics product's placeholder; no behaviour.</summary>
public class TalkingDataScript : Behaviour
{
    public string productId = string.Empty;
}

/// <summary>Local notification texts; never filled, no behaviour.</summary>
public class NotificationsScript : Behaviour
{
    public static string title = string.Empty;
    public static string[] DaliyMsgs = [];
    public static string[] RealtimeMsgs = [];
}

/// <summary>A sample holder of one encoded identifier; nothing uses it.</summary>
public sealed class ConstStringConf
{
    private static ConstStringConf? _instance;

    static ConstStringConf()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static ConstStringConf Instance => _instance ??= new ConstStringConf();

    public EncryptVal sample { get; } = new(string.Empty, null);
}

/// <summary>Demo buttons for the video-ad network; the text shows what happened.</summary>
public class videoAds_sample : Behaviour
{
    public OpVideoAds? m_OpVideoAds;
    public string m_Text = string.Empty;

    public void OnVideo() =>
        m_Text = m_OpVideoAds.IsAlive() && m_OpVideoAds.ShowVideoAd(null) ? "OK" : "VIDEO NOT READY!";

    public void OnRewardVideo() =>
        m_Text = m_OpVideoAds.IsAlive() && m_OpVideoAds.ShowRewardVideo(OnReward) ? "OK" : "REWARD VIDEO NOT READY!";

    private void OnReward(bool bSuccess, string msg) => m_Text = bSuccess ? "Show video ok" : "msg: " + msg;
}
