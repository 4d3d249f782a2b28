/*
 * Covers the shared settings around ads: typed defaults in the preferences, encoded identifiers,
 * the data folder, and the tracking prompt that leads to the ad manager. Each test has a fresh
 * GameWorld with an empty AppConfig registered as a service, and adds settings as it goes. The
 * tests tell apart what is read once and kept from what is looked up again, and check that bad or
 * missing settings end in empty values.
 */
using Platform.Ads;
using Platform.Device;
using Platform.Hosting;
using Platform.Scene;

namespace Game.Tests.promo;

public sealed class OpGlobalsTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly AppConfig _config = new();

    public OpGlobalsTests() => _w.World.SetService(_config);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Types 0, 1 and 2 store an int, a float and a string. Type 3 stores the int 0 whatever the
    /// value, so "7" becomes "0". The second call finds the key present and must change nothing,
    /// even though it names another type.
    /// </summary>
    [Theory]
    [InlineData(0, "12", "12")]
    [InlineData(1, "2.5", "2.5")]
    [InlineData(2, "text", "text")]
    [InlineData(3, "7", "0")]
    public void InitLineStoresAMissingDefaultByType(int type, string value, string stored)
    {
        OpGlobals.InitLine("key", value, type);
        Assert.Equal(stored, Read(type));

        OpGlobals.InitLine("key", "99", 0);
        Assert.Equal(stored, Read(type));
    }

    /// <summary>
    /// The int default of -1 keeps a missing key apart from a stored 0, and the invariant culture
    /// keeps 2.5 from being written with a comma.
    /// </summary>
    private string Read(int type) => type switch
    {
        1 => _w.Prefs.GetFloat("key").ToString(System.Globalization.CultureInfo.InvariantCulture),
        2 => _w.Prefs.GetString("key"),
        _ => _w.Prefs.GetInt("key", -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    [Fact]
    public void TheServerAddressIsDecodedOnceAndTheStoreLinkNamesTheBundle()
    {
        Assert.Equal("http://ads.example/ä", OpGlobals.Base64ToString(OpGlobals.StringToBase64("http://ads.example/ä")));
        // AD_SERVER keeps its first decoded value, so the second setting has no effect. APP_URL is
        // worked out on each read and follows a changed bundle id.
        _config.Set(OpGlobals.CONSTANTS_SETTING, OpGlobals.StringToBase64("http://first"));
        Assert.Equal("http://first", OpGlobals.AD_SERVER);
        _config.Set(OpGlobals.CONSTANTS_SETTING, OpGlobals.StringToBase64("http://second"));
        Assert.Equal("http://first", OpGlobals.AD_SERVER);

        Assert.Equal("https://play.google.com/store/apps/details?id=" + OpGlobals.DEFAULT_BUNDLE_ID, OpGlobals.APP_URL);
        _config.Set(OpGlobals.BUNDLE_ID_SETTING, "org.example.game");
        Assert.Equal("https://play.google.com/store/apps/details?id=org.example.game", OpGlobals.APP_URL);
    }

    /// <summary>
    /// On Android the injected dataRoot is ignored and the device's data folder is used. The result
    /// ends in a separator and the folder is created by the call.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    public void TheDataFolderStaysInsideItsRoot(RuntimePlatform platform, bool injected)
    {
        _w.Device.Platform = platform;
        var root = Path.Combine(_w.Harness.DataFolder, "desk");
        OpGlobals.dataRoot = root;

        var folder = OpGlobals.GetLocalDataPath();

        var expectedRoot = injected ? root : _w.Harness.DataFolder;
        Assert.Equal(Path.Combine(expectedRoot, "ovalwick.data") + Path.DirectorySeparatorChar, folder);
        Assert.True(Directory.Exists(folder));
    }

    /// <summary>
    /// Two trackers in one world must share a single request.
    /// </summary>
    [Fact]
    public void AnswerFromTheTrackingPromptBringsUpTheAdManagerOnce()
    {
        var prompt = new FixedTrackingPrompt("3");
        _w.World.SetService<ITrackingPrompt>(prompt);
        new SceneObject("tracking").AddComponent<iOSTracking>();
        new SceneObject("tracking 2").AddComponent<iOSTracking>();
        _w.Step(3);

        Assert.Equal(1, prompt.Requests);
        Assert.True(AdmobScript.Instance.IsAlive());
        Assert.Equal(AdmobScript.OBJECT_NAME, AdmobScript.Instance!.SceneObject.Name);
    }

    [Fact]
    public void WithoutAnAnswerNoAdManagerComes()
    {
        new SceneObject("tracking").AddComponent<iOSTracking>();
        _w.Step(30);
        Assert.Null(AdmobScript.Instance);

        // An answer of "0" brings up the manager as well, so it is the arrival of an answer that
        // counts here.
        iOSTracking.instance!.SetResult("0");
        _w.Step(2);
        Assert.True(AdmobScript.Instance.IsAlive());
    }

    /// <summary>
    /// An unreadable setting gives an empty value and one error that names the setting but not its
    /// content. The app id, never set, is empty without an error.
    /// </summary>
    [Fact]
    public void IdentifiersComeFromTheSettingsAndABrokenOneStaysEmptyUnlogged()
    {
        _config.Set(AdConf.BANNER_UNIT_SETTING, OpGlobals.StringToBase64("unit/123"));
        _config.Set(AdConf.VIDEO_GAME_ID_SETTING, "secret-not-base64!");

        Assert.Equal("unit/123", AdConf.Instance.adBarUnitId.RawValue);
        Assert.Equal(string.Empty, AdConf.Instance.gameId.RawValue);
        Assert.Equal(string.Empty, AdConf.Instance.appId.RawValue);
        var error = Assert.Single(_w.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
        Assert.Contains(AdConf.VIDEO_GAME_ID_SETTING, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal) || e.Message.Contains("unit/123", StringComparison.Ordinal));
    }

    [Fact]
    public void AVideoOfferWithoutAManagerShowsTheToast()
    {
        var toast = new SceneObject("toast").AddComponent<RecordingToast>();
        AdmobScript.s_ShowRewardVideo(null);
        Assert.Equal([AdmobScript.VIDEO_NOT_READY_TEXT], toast.Shown);
    }

    /// <summary>
    /// Overrides ShowText, so a message reaching the toast through its base type is kept for the
    /// test.
    /// </summary>
    private sealed class RecordingToast : BubbleInfoUGUI
    {
        public List<string> Shown { get; } = new();

        public override void ShowText(string str) => Shown.Add(str);
    }
}
