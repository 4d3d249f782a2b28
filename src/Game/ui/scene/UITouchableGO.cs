using System.Reflection;
using Platform.Maths;
using Platform.Messaging;
using Platform.Physics;
using Platform.Scene;

namespace Game;

/// <summary>
/// Marks a public method that a scene's callback text may bind to. Callback texts can come with
/// downloaded scenes, so only the handlers the game offers are reachable by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class UIHandlerAttribute : Attribute
{
}

/// <summary>
/// Sits beside every touchable widget component: binds the callback text ("Class.Method(args)") to a
/// static handler, a handler of a component on the same object, or a message to the object named like
/// the class; can give the widget a trigger collider for touches through the 3D UI camera.
/// </summary>
public class UITouchableGO : Behaviour
{
    public static readonly char[] separators0 = ['(', ')'];
    public static readonly char[] separators1 = ['.', ' '];
    public static readonly char[] separators2 = [',', ' '];

    public string Callback = string.Empty;

    [NonSerialized]
    public Delegate? CallbackDelegate;

    public bool centerize = true;

    public bool in3D;

    public List<string> args = new();

    [NonSerialized]
    public bool highlighted;

    [NonSerialized]
    public Rigidbody? body;

    [NonSerialized]
    public BoxCollider? box;

    [NonSerialized]
    public string SendMessageMethod = string.Empty;

    [NonSerialized]
    public SceneObject? SendMessageTarget;

    [NonSerialized]
    private ITouchable? _touchable;

    public ITouchable? touchable
    {
        get => _touchable;
        set
        {
            _touchable = value;
            SetTouchable();
        }
    }

    /// <summary>The pieces of a callback text: the class and method names (null without a point) and the argument list (null unless exactly one argument part).</summary>
    public static (string? TypeName, string? MethodName, List<string>? Args) ParseCallback(string? callback)
    {
        var parts = (callback ?? string.Empty).Split(separators0, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return (null, null, null);
        }

        var names = parts[0].Split(separators1, StringSplitOptions.RemoveEmptyEntries);
        var parsedArgs = parts.Length == 2 ? parts[1].Split(separators2, StringSplitOptions.RemoveEmptyEntries).ToList() : null;
        return names.Length >= 2 ? (names[0], names[1], parsedArgs) : (null, null, parsedArgs);
    }

    /// <summary>The message fallback: sends the method name with the sender to the object named like the class.</summary>
    public void SendMessageCallback(ITouchable sender)
    {
        if (SendMessageTarget.IsAlive() && !string.IsNullOrEmpty(SendMessageMethod))
        {
            SendMessageTarget.SendMessage(SendMessageMethod, sender);
        }
    }

    public void updateBoxCenter(Vector3 center)
    {
        if (box.IsAlive())
        {
            box.Center = center;
        }
    }

    /// <summary>Makes the handler for the widget's event: static, or bound to the component.</summary>
    public void CreateDelegate(MethodInfo callbackMethod, Component? callbackComponent)
    {
        ArgumentNullException.ThrowIfNull(callbackMethod);
        var eventType = _touchable switch
        {
            null => null,
            UIButton => typeof(Action<UIButton>),
            UITextButton => typeof(Action<UITextButton>),
            UITouchableObject => typeof(Action<UITouchableObject>),
            UISlider => typeof(UISlider.UISliderChanged),
            _ => null,
        };
        if (eventType is null)
        {
            return;
        }

        try
        {
            CallbackDelegate = callbackMethod.IsStatic
                ? Delegate.CreateDelegate(eventType, callbackMethod)
                : Delegate.CreateDelegate(eventType, callbackComponent, callbackMethod);
        }
        catch (ArgumentException)
        {
            Engine.Log.Error($"UITouchableGO: '{Callback}' on '{SceneObject.Name}' does not fit the widget's event {eventType.Name}; no handler");
        }
    }

    protected override void OnUpdate()
    {
        var t = _touchable;
        if (t is null || !box.IsAlive() || !box.Enabled)
        {
            return;
        }

        if (t.highlighted != highlighted)
        {
            highlighted = t.highlighted;
            box.Size = new Vector3(t.touchFrame.width, t.touchFrame.height, 0f);
        }
        else if (t.isTouchFrameDirty())
        {
            var backup = Utility.StartUIMosaicTransformChange(Transform);
            var frame = t.touchFrame;
            box.Center = new Vector3(frame.x + (frame.width * 0.5f), frame.y + (frame.height * 0.5f), 0f);
            Utility.StopUIMosaicTransformChange(Transform, backup);
            box.Size = new Vector3(frame.width, frame.height, 0f);
        }
    }

    protected override void OnDestroy()
    {
        Callback = string.Empty;
        CallbackDelegate = null;
        SendMessageMethod = string.Empty;
        SendMessageTarget = null;
        _touchable = null;
        body = null;
        box = null;
    }

    private void SetTouchable()
    {
        var t = _touchable;
        if (t is null)
        {
            return;
        }

        t.in3D = in3D;
        var (typeName, methodName, parsedArgs) = ParseCallback(Callback);
        if (parsedArgs is not null)
        {
            args = parsedArgs;
        }

        if (typeName is not null && methodName is not null && CallbackDelegate is null)
        {
            Bind(typeName, methodName);
        }

        if (in3D)
        {
            body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(t.touchFrame.width, t.touchFrame.height, 0f);
        }

        if (!centerize && box.IsAlive())
        {
            box.Center = new Vector3(t.touchFrame.width * 0.5f, t.touchFrame.height * -0.5f, 0f);
        }

        var element = GetComponent<UIElement>();
        if (element is not null)
        {
            element.Enabled = false;
        }
    }

    private void Bind(string typeName, string methodName)
    {
        var type = TypeLookup.Current.FindType(typeName);
        MethodInfo? method = null;
        Component? component = null;
        if (type is not null)
        {
            method = FindHandler(type, methodName);
            if (method is { IsStatic: false } && typeof(Component).IsAssignableFrom(type))
            {
                component = GetComponent(type);
            }
        }

        if (method is null || (!method.IsStatic && component is null))
        {
            SendMessageTarget = SceneObject.Find(typeName);
            SendMessageMethod = methodName;
            if (!SendMessageTarget.IsAlive())
            {
                // A misspelt text would otherwise go unnoticed: touches then do nothing.
                Engine.Log.Warning($"UITouchableGO: '{Callback}' on '{SceneObject.Name}': no handler {typeName}.{methodName} and no object '{typeName}' to send it to");
            }

            method = typeof(UITouchableGO).GetMethod(nameof(SendMessageCallback))!;
            component = this;
        }

        CreateDelegate(method, component);
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy))
        {
            if (m.Name == name && m.IsDefined(typeof(UIHandlerAttribute), true))
            {
                return m;
            }
        }

        return null;
    }
}
