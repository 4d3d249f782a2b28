using System.Collections;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The mode's achievement and rank pop-ups, shown one after another in real time.</summary>
public abstract partial class KSGame
{
    public const string ACH_POPUP_TXT = "achPopupTxt";
    public const string ACH_POPUP_IMG = "achPopupImg";

    /// <summary>Seconds the pop-up grows, from its start to the start of its shrink, and from that to its removal.</summary>
    public const float POPUP_GROW_SECONDS = 0.7f;
    public const float POPUP_SHRINK_AFTER_SECONDS = 1.5f;
    public const float POPUP_SHRINK_SECONDS = 0.7f;
    public const float POPUP_REMOVE_AFTER_SECONDS = 0.71f;

    /// <summary>The number the next pop-up takes, and the number of the pop-up whose turn it is.</summary>
    public int nextAchID;
    public int curVisAchID;

    /// <summary>Queues a pop-up; one asked for while the mode's object is missing or inactive is dropped and takes no number.</summary>
    public void ShowAchievementPopup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!this.IsAlive() || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var id = nextAchID++;
        StartRoutine(AchievementPopupRoutine(id, text));
    }

    private IEnumerator AchievementPopupRoutine(int id, string text)
    {
        while (curVisAchID < id)
        {
            yield return null;
        }

        // Dropped with the others while the mode was suspended.
        if (curVisAchID > id)
        {
            yield break;
        }

        AddAchievementElements();
        ShowPopupText(text);
        var growStart = Clock.RealTimeSinceStartup;
        AnimatePopupScale(0f, 1f, POPUP_GROW_SECONDS, grow: true);
        yield return new WaitUntil(() => Clock.RealTimeSinceStartup >= growStart + POPUP_SHRINK_AFTER_SECONDS);

        var shrinkStart = Clock.RealTimeSinceStartup;
        AnimatePopupScale(1f, 0f, POPUP_SHRINK_SECONDS, grow: false);
        yield return new WaitUntil(() => Clock.RealTimeSinceStartup >= shrinkStart + POPUP_REMOVE_AFTER_SECONDS);

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        curVisAchID++;
    }

    /// <summary>
    /// Suspending the mode deactivates its object, which stops the pop-up routines for good: the pop-up on
    /// screen goes, and the queued ones are dropped, so later pop-ups do not wait for ever.
    /// </summary>
    private void DropPopupsOnSuspend()
    {
        if (SceneObject.ActiveInHierarchy || curVisAchID >= nextAchID)
        {
            return;
        }

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        curVisAchID = nextAchID;
    }

    // ---- sprite UI (to come with the kit) ------------------------------------------------

    public bool HasUIControl(string name) => false;

    public void RemoveUIControl(string name)
    {
    }

    public void RemoveAllUIControls()
    {
    }

    public void RemoveAllUITexts()
    {
    }

    private void AddAchievementElements()
    {
    }

    private void ShowPopupText(string text)
    {
    }

    private void AnimatePopupScale(float from, float to, float seconds, bool grow)
    {
    }

    private void ReleaseMosaics()
    {
    }

    private void ForgetUI()
    {
    }
}
