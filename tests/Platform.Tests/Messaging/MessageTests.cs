/*
 * Checks messages that are sent to behaviours by method name, and the lookup that finds types and
 * methods by name. The message tests spawn objects in a harness world, add Receiver behaviours and
 * send to them; each receiver method writes the object's name and the overload that ran into the
 * world's Trace. Because the trace keeps its entries in order, one comparison shows who was
 * reached, with which argument and in what sequence. The lookup tests query the same world's type
 * lookup directly.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Messaging;
using Platform.Scene;

namespace Platform.Tests.Messaging;

public sealed class MessageTests : IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly Trace _trace;

    public MessageTests()
    {
        // Receivers fetch the trace from the world's services, so it has to be installed before a
        // message is sent.
        _trace = Trace.Install(_h.World);
    }

    public void Dispose() => _h.Dispose();

    public class Receiver : Behaviour
    {
        private void Record(string what) => World.RequireService<Trace>().Add($"{Name}:{what}");

        /// <summary>
        /// The Score overloads differ in parameter type and are private or protected, so dispatch
        /// must both choose by argument and look past public methods.
        /// </summary>
        private void Score() => Record("Score()");

        private void Score(int points) => Record($"Score(int {points})");

        protected void Score(string text) => Record($"Score(string {text})");

        public void Hello() => Record("Hello()");

        /// <summary>
        /// Has no overload without parameters, so a message sent with no argument arrives here as
        /// null.
        /// </summary>
        public void Take(object? anything) => Record($"Take({anything ?? "null"})");

        public IEnumerator Later()
        {
            yield return null;
            Record("Later resumed");
        }
    }

    /// <summary>
    /// Adds nothing of its own. Reflection on a derived type does not return private methods of its
    /// base, so two of the three Score overloads are found only by searching the base type as well.
    /// </summary>
    private sealed class DerivedReceiver : Receiver
    {
    }

    /// <summary>
    /// 2.5f fits neither int nor string and is not converted, so it falls back to the overload
    /// without parameters, as null does.
    /// </summary>
    [Theory]
    [InlineData(null, "o:Score()")]
    [InlineData(5, "o:Score(int 5)")]
    [InlineData("x", "o:Score(string x)")]
    [InlineData(2.5f, "o:Score()")]
    public void TheOverloadMatchingTheArgumentIsCalledElseTheOneWithoutParameters(object? argument, string expected)
    {
        _h.Spawn("o").AddComponent<DerivedReceiver>();
        _h.World.Find("o")!.SendMessage("Score", argument);
        Assert.Equal([expected], _trace.Entries);
    }

    [Fact]
    public void AMessageReachesOnlyActiveEnabledBehaviours()
    {
        var o = _h.Spawn("o");
        o.AddComponent<Receiver>();
        // The second receiver on the same object is disabled, so "o:Hello()" must appear once and
        // not twice.
        o.AddComponent<Receiver>().Enabled = false;
        o.AddComponent<Plain>();
        var sleeping = _h.Spawn("sleeping");
        sleeping.AddComponent<Receiver>();
        sleeping.SetActive(false);

        o.SendMessage("Hello");
        sleeping.SendMessage("Hello");
        o.SendMessage("Take");

        Assert.Equal(["o:Hello()", "o:Take(null)"], _trace.Entries);
    }

    [Fact]
    public void AWakeUpMessageAlsoReachesDisabledBehavioursButNotInactiveObjects()
    {
        var o = _h.Spawn("o");
        o.AddComponent<Receiver>().Enabled = false;
        var sleeping = _h.Spawn("sleeping");
        sleeping.AddComponent<Receiver>();
        sleeping.SetActive(false);

        // The disabled receiver is reached this way, but an inactive object still keeps its
        // behaviours out of reach.
        o.SendMessageIncludingDisabled("Hello");
        sleeping.SendMessageIncludingDisabled("Hello");

        Assert.Equal(["o:Hello()"], _trace.Entries);
    }

    [Fact]
    public void BroadcastGoesDownActiveObjectsAndUpwardsGoesToTheAncestors()
    {
        var root = _h.Spawn("root");
        var mid = _h.Spawn("mid", root);
        var leaf = _h.Spawn("leaf", mid);
        var off = _h.Spawn("off", root);
        foreach (var o in new[] { root, mid, leaf, off })
        {
            o.AddComponent<Receiver>();
        }

        off.SetActive(false);
        root.BroadcastMessage("Hello");
        // The upward send starts at leaf itself and then climbs to the root, while the broadcast
        // before it visits a parent ahead of its child and passes over the inactive object.
        leaf.SendMessageUpwards("Score", 1);

        Assert.Equal(["root:Hello()", "mid:Hello()", "leaf:Hello()", "leaf:Score(int 1)", "mid:Score(int 1)", "root:Score(int 1)"], _trace.Entries);
    }

    [Fact]
    public void AMissingRequiredReceiverIsLoggedNamingMessageAndObject()
    {
        var o = _h.Spawn("Ball");
        o.AddComponent<Receiver>();
        o.SendMessage("Nobody");
        // A message nobody handles is silent by default; only requireReceiver turns it into an
        // error entry.
        Assert.Empty(_h.Log.Entries);
        o.SendMessage("Nobody", 3, requireReceiver: true);
        Assert.True(_h.Log.Contains("'Nobody'", LogLevel.Error));
        Assert.True(_h.Log.Contains("'Ball'", LogLevel.Error));
    }

    [Fact]
    public void AReceiverWrittenAsARoutineRunsAsOne()
    {
        var o = _h.Spawn("o");
        o.AddComponent<Receiver>();
        o.SendMessage("Later");
        // Later records only after its first yield, so nothing shows until a step resumes it.
        // Merely calling the method would create an iterator whose body never runs, so the entry
        // proves that it was started as a routine.
        Assert.Empty(_trace.Entries);
        _h.Step();
        Assert.Equal(["o:Later resumed"], _trace.Entries);
    }

    public static class Handlers
    {
        public static string Tapped(int button) => $"tapped {button}";

        private static string Hidden() => "hidden";
    }

    /// <summary>
    /// PublicSide and HiddenSide both nest a public class called Twin; what sets the two apart is
    /// whether the enclosing class can be seen from outside.
    /// </summary>
    public static class PublicSide
    {
        public sealed class Twin;
    }

    private static class HiddenSide
    {
        public sealed class Twin;

        public sealed class OnlyHere;
    }

    /// <summary>
    /// The public Twin beats the one in a private class, yet OnlyHere is still found because no
    /// public type has its name, and a full name reaches the hidden Twin. Two framework types are
    /// called Timer, and "System.Threading.Timer" sorts ahead of "System.Timers.Timer". A generic
    /// type needs its arity suffix, as in List`1.
    /// </summary>
    [Theory]
    [InlineData("Vector3", typeof(Platform.Maths.Vector3))]
    [InlineData("Twin", typeof(PublicSide.Twin))]
    [InlineData("OnlyHere", typeof(HiddenSide.OnlyHere))]
    [InlineData("Platform.Tests.Messaging.MessageTests+HiddenSide+Twin", typeof(HiddenSide.Twin))]
    [InlineData("Timer", typeof(System.Threading.Timer))]
    [InlineData("List`1", typeof(List<>))]
    public void ASharedTypeNameGoesToTheGameThenToPublicTypesThenToTheFirstFullName(string name, Type expected)
    {
        Assert.Same(expected, _h.World.Types.FindType(name));
    }

    [Fact]
    public void TypesAndMethodsAreFoundByName()
    {
        var lookup = _h.World.Types;
        Assert.Same(typeof(Receiver), lookup.FindType("Receiver"));
        Assert.Same(typeof(Receiver), lookup.FindType(typeof(Receiver).FullName!));
        Assert.Same(typeof(SceneObject), lookup.FindType("SceneObject"));
        Assert.Null(lookup.FindType("NoSuchTypeAnywhere"));

        Assert.Equal("tapped 2", lookup.FindStaticMethod(typeof(Handlers), "Tapped", typeof(int))!.Invoke(null, [2]));
        Assert.NotNull(lookup.FindStaticMethod(typeof(Handlers), "Hidden"));
        // The parameter types must match: Tapped takes an int, so asking for a string overload
        // finds nothing.
        Assert.Null(lookup.FindStaticMethod(typeof(Handlers), "Tapped", typeof(string)));
        Assert.NotNull(lookup.FindInstanceMethod(typeof(DerivedReceiver), "Score", typeof(int)));
        // Tapped is static, so the instance lookup must not return it.
        Assert.Null(lookup.FindInstanceMethod(typeof(Handlers), "Tapped", typeof(int)));
        Assert.Same(lookup, TypeLookup.Current);
    }
}
