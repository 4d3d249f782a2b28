using System.Collections;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// Clones one editor-laid item into a list under the template's parent and tells each clone its place
/// with the message "InitArrayItem". The template is a pattern, not an item: once cloned it is hidden
/// and switched off, so it never draws under the first item.
/// </summary>
public class UIArray : Behaviour
{
    public const string INIT_ARRAY_ITEM = "InitArrayItem";

    public SceneObject? itemTemplate;
    public string itemTemplateName = string.Empty;
    public int itemCount;
    public int itemTemplateInstanceID;

    [NonSerialized]
    public SceneObject[]? items;

    [NonSerialized]
    public bool[]? itemsInited;

    [NonSerialized]
    public bool arrayInited;

    [NonSerialized]
    private Routine? _reset;

    /// <summary>Rebuilds the list from scratch; a reset still running is stopped first.</summary>
    public void Reset()
    {
        StopRoutine(_reset);
        _reset = StartRoutine(ResetRoutine());
    }

    public void Clear()
    {
        if (items is not null)
        {
            foreach (var item in items)
            {
                if (item.IsAlive())
                {
                    EngineObject.Destroy(item);
                }
            }
        }

        arrayInited = false;
        items = null;
        itemsInited = null;
    }

    public void InitArray()
    {
        var done = true;
        for (var i = 0; itemsInited is not null && i < itemsInited.Length; i++)
        {
            if (!itemsInited[i])
            {
                InitItem(i);
                done = false;
            }
        }

        arrayInited = done;
    }

    public void InitItem(int itemIndex)
    {
        items![itemIndex].SendMessage(INIT_ARRAY_ITEM, new UIItem { index = itemIndex, count = itemCount });
        itemsInited![itemIndex] = true;
    }

    protected override void OnCreate()
    {
        if (!itemTemplate.IsAlive() && !string.IsNullOrEmpty(itemTemplateName))
        {
            itemTemplate = SceneObjectExtensions.FindDependency(itemTemplateInstanceID);
        }
        else if (itemTemplate.IsAlive())
        {
            itemTemplateInstanceID = itemTemplate.HasDependency();
            itemTemplateName = itemTemplate.Name;
        }

        Reset();
    }

    protected override void OnDestroy()
    {
        Clear();
        itemTemplate = null;
        itemTemplateName = string.Empty;
    }

    private IEnumerator ResetRoutine()
    {
        Clear();
        var count = Math.Max(itemCount, 0);
        items = new SceneObject[itemTemplate.IsAlive() ? count : 0];
        itemsInited = new bool[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            // A template switched off by an earlier reset gives switched-off clones.
            items[i] = EngineObject.Instantiate(itemTemplate!);
            items[i].SetActive(true);
        }

        PutAway(itemTemplate);
        yield return null;
        var parent = itemTemplate.IsAlive() ? itemTemplate.Transform.Parent : null;
        for (var i = 0; i < items.Length; i++)
        {
            var clone = items[i];
            foreach (var element in clone.GetComponentsInChildren<UIElement>())
            {
                element.wasDisabled = false;
            }

            clone.Transform.SetParent(parent, false);
            if (clone.GetComponent<UIAnchor>() is null)
            {
                clone.Transform.LocalPosition = Platform.Maths.Vector3.zero;
            }

            Utility.EnableComponentsInChildren(clone, true);
            itemsInited[i] = false;
        }

        yield return null;
        while (!arrayInited)
        {
            InitArray();
            yield return null;
        }

        _reset = null;
    }

    // Hidden before it is switched off: its texts and sprites stay in their atlases otherwise. Only the
    // shown state changes, not the remembered one, which the clones of a later reset copy.
    private static void PutAway(SceneObject? template)
    {
        if (!template.IsAlive() || !template.ActiveSelf)
        {
            return;
        }

        foreach (var element in template.GetComponentsInChildren<UIElement>())
        {
            element.hidden = true;
        }

        template.SetActive(false);
    }

    /// <summary>An item's place in the list.</summary>
    public struct UIItem
    {
        public int index;
        public int count;
    }
}
