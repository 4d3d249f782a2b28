using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>
/// Asks the app-tracking prompt once, then makes the ad manager as soon as any answer has come.
/// A prompt that never answers leaves the game without an ad manager.
/// </summary>
public class iOSTracking : Behaviour
{
    public const string ERROR_RESULT = "-1";

    public static iOSTracking? instance;

    private string _result = string.Empty;

    static iOSTracking()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    /// <summary>The prompt's answer; empty until one has come.</summary>
    public string m_result => Volatile.Read(ref _result);

    /// <summary>Where the native side delivers the answer, on whatever thread it runs.</summary>
    public void SetResult(string text) => Volatile.Write(ref _result, text ?? string.Empty);

    protected override void OnCreate()
    {
        if (instance.IsAlive())
        {
            return;
        }

        instance = this;
        SceneObject.KeepAcrossSceneChanges = true;
        SetResult(string.Empty);
        try
        {
            AdmobScript.RequestTracking(SetResult);
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"The tracking prompt failed: {e.GetType().Name}");
            SetResult(ERROR_RESULT);
        }

        StartRoutine(WaitForAnswer());
    }

    private IEnumerator WaitForAnswer()
    {
        while (m_result.Length == 0)
        {
            yield return null;
        }

        new SceneObject(AdmobScript.OBJECT_NAME).AddComponent<AdmobScript>();
    }
}
