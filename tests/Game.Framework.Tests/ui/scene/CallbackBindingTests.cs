/*
 * Checks how the callback text of a UITouchableGO turns into a delegate: how the text is parsed,
 * when arguments are replaced, and which handler answers a touch. The two probe behaviours at the
 * end stand for the possible receivers and write to one static list, SceneHandlerProbe.Calls. The
 * binding test therefore clears that list, lets one game step build the element, invokes the bound
 * delegate itself and reads from the list who was called and on which object.
 */
using Game.Tests.ui.kit;
using Platform.Scene;
using Xunit;

namespace Game.Tests.ui.scene;

public sealed class CallbackBindingTests
{
    [Theory]
    [InlineData("Class.Method(a, b c)", "Class", "Method", "a|b|c")]
    [InlineData("Class.Method", "Class", "Method", null)]
    [InlineData("Class.Method()", "Class", "Method", null)]
    [InlineData("Class.Method(a)(b)", "Class", "Method", null)]
    [InlineData("Class Method Extra(x)", "Class", "Method", "x")]
    [InlineData("NoPoint(x)", null, null, "x")]
    [InlineData("", null, null, null)]
    public void Callback_texts_parse_into_names_and_arguments(string text, string? type, string? method, string? args)
    {
        // Expected arguments are written as one string joined with "|": "a, b c" splits at the
        // comma and at the space into a|b|c. Null means no argument list, which is also the result
        // for "()" and for two bracket groups.
        var (t, m, a) = UITouchableGO.ParseCallback(text);
        Assert.Equal(type, t);
        Assert.Equal(method, m);
        Assert.Equal(args, a is null ? null : string.Join("|", a));
    }

    [Fact]
    public void Arguments_change_only_for_exactly_one_argument_part()
    {
        using var kit = new KitWorld();
        var t = kit.Game.Spawn("T").AddComponent<UITouchableGO>();
        t.args = ["keep"];
        // "X.Y()" parses to null arguments, so the list set beforehand has to survive the binding.
        t.Callback = "X.Y()";
        t.touchable = new UITouchableObject();
        Assert.Equal(["keep"], t.args);
    }

    [Theory]
    [InlineData("SceneHandlerProbe.StaticTouched", false, "static")]
    [InlineData("SceneHandlerProbe.InstanceTouched", true, "instance")]
    [InlineData("SceneHandlerProbe.InstanceTouched", false, "message")]
    [InlineData("SceneHandlerProbe.NotOffered", true, "message")]
    [InlineData("NoSuchClassAnywhere.InstanceTouched", false, "message-elsewhere")]
    public void A_touch_reaches_a_static_handler_an_instance_handler_on_the_same_object_or_the_message_fallback(string callback, bool probeOnObject, string expected)
    {
        using var kit = new KitWorld();
        SceneHandlerProbe.Calls.Clear();
        // Named after the class part of the text and the only holder of a SceneMessageProbe, so a
        // "message" record shows that the fallback reached this object.
        var stateObj = kit.Game.Spawn(callback.Split('.')[0]);
        stateObj.AddComponent<SceneMessageProbe>();
        var obj = kit.Game.Spawn("Btn");
        var touchable = obj.AddComponent<UITouchableGO>();
        touchable.Callback = callback;
        // The probe has to be on the button before the step that binds. Without it InstanceTouched
        // has no instance to run on and goes to the message fallback.
        if (probeOnObject)
        {
            obj.AddComponent<SceneHandlerProbe>();
        }

        var element = obj.AddComponent<UIElementGO>();
        element.isTouchable = true;
        kit.Game.Step();

        var area = Assert.IsType<UITouchableObject>(element.uiObject);
        Assert.False(element.Enabled); // bound, then switched off until its screen shows it
        var handler = Assert.IsType<Action<UITouchableObject>>(touchable.CallbackDelegate);
        handler(area);
        var call = Assert.Single(SceneHandlerProbe.Calls);
        // "message-elsewhere" is recorded as plain "message" too; it differs only in the check of
        // the receiving object below.
        Assert.Equal(expected.StartsWith("message", StringComparison.Ordinal) ? "message" : expected, call.Kind);
        Assert.Same(area, call.Sender);
        if (expected == "message-elsewhere")
        {
            Assert.Same(stateObj, call.On);
        }
    }

    [Fact]
    public void A_misspelt_text_with_nowhere_to_go_is_logged()
    {
        using var kit = new KitWorld();
        var t = kit.Game.Spawn("Btn").AddComponent<UITouchableGO>();
        t.Callback = "Nobody.Nothing";
        // No step follows, so the log entry must exist as soon as the area is assigned.
        t.touchable = new UITouchableObject();
        Assert.Contains(kit.Game.Log.Entries, e => e.Message.Contains("Nobody.Nothing", StringComparison.Ordinal));
    }
}

public sealed class SceneHandlerProbe : Behaviour
{
    /// <summary>
    /// Shared by both probes and kept between test cases, hence the Clear before each use. On is
    /// null for the static handler, which has no object.
    /// </summary>
    public static readonly List<(string Kind, ITouchable Sender, SceneObject? On)> Calls = new();

    [UIHandler]
    public static void StaticTouched(ITouchable sender) => Calls.Add(("static", sender, null));

    [UIHandler]
    public void InstanceTouched(ITouchable sender) => Calls.Add(("instance", sender, SceneObject));

    // Public but not offered to scenes: a text naming it goes to the message fallback.
    public void NotOffered(ITouchable sender) => Calls.Add(("not offered", sender, SceneObject));
}

/// <summary>
/// Repeats two method names of SceneHandlerProbe without the UIHandler attribute, so the recorded
/// kind alone tells a message from a direct call.
/// </summary>
public sealed class SceneMessageProbe : Behaviour
{
    public void InstanceTouched(ITouchable sender) => SceneHandlerProbe.Calls.Add(("message", sender, SceneObject));

    public void NotOffered(ITouchable sender) => SceneHandlerProbe.Calls.Add(("message", sender, SceneObject));
}
