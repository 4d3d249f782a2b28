using System.Globalization;
using Platform.Scene;

namespace Game;

/// <summary>
/// The services facade. For now only its analytics sink: every event carries the run id "SessionID".
/// </summary>
public sealed class PluginManager : Behaviour
{
    public const string OBJECT_NAME = "PluginManager";
    public const string SESSION_ID_PROPERTY = "SessionID";

    private static PluginManager? instance;
    private static SceneObject? obj;

    /// <summary>The run id: 0 until the component starts, then fixed for the run.</summary>
    public static int sessionID;

    static PluginManager()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static PluginManager Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            var o = Obj;
            instance = o.GetComponent<PluginManager>() ?? o.AddComponent<PluginManager>();
            return instance;
        }
    }

    public static SceneObject Obj
    {
        get
        {
            if (obj.IsAlive())
            {
                return obj;
            }

            obj = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            return obj;
        }
    }

    /// <summary>
    /// Adds "SessionID" to the caller's own table (a fresh one when none) and hands the event to the
    /// analytics client. Nothing is reported back.
    /// </summary>
    public static void logEvent(string eventName, Dictionary<string, string>? properties)
    {
        properties ??= new Dictionary<string, string>(StringComparer.Ordinal);
        properties[SESSION_ID_PROPERTY] = sessionID.ToString(CultureInfo.InvariantCulture);
        var client = Engine.Analytics;
        if (client is null)
        {
            Engine.Log.Info($"Analytics event '{eventName}' (no analytics client)");
            return;
        }

        try
        {
            client.LogEvent(eventName, properties);
        }
        catch (Exception e)
        {
            // Analytics failures stay with the analytics client.
            Engine.Log.Warning($"Analytics event '{eventName}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public static void logEvent(string eventName, string propName, string propVal) =>
        logEvent(eventName, new Dictionary<string, string>(StringComparer.Ordinal) { [propName] = propVal });

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneChanges = true;
    }

    protected override void OnStart() => initAnalytics();

    private static void initAnalytics() => sessionID = Engine.World.Random.Range(int.MinValue, int.MaxValue);

    private static void ResetStatics()
    {
        instance = null;
        obj = null;
        sessionID = 0;
    }
}
