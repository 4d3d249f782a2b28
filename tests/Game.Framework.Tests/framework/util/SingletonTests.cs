/*
 * Checks the helpers that keep a component or object in a caller's ref variable and look it up
 * again once it is gone. A call answers with the kept value while that lives, otherwise runs the
 * search it was given, and in the Instance form asks a host for an object when the search finds
 * nothing. The tests pass the same variable to repeated calls and destroy or move objects in
 * between.
 */
using Platform.Scene;

namespace Game.Tests.framework.util;

public sealed class SingletonTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class Probe : Behaviour
    {
    }

    [Fact]
    public void TheFindOnlyFormNeverMakesOneAndFindsAgainAfterTheKeptOneDies()
    {
        Probe? kept = null;
        Assert.Null(Singleton.Find(ref kept, static () => Singleton.Own<Probe>(SceneObject.Find("Probe"))));
        Assert.Null(SceneObject.Find("Probe"));

        var first = new SceneObject("Probe").AddComponent<Probe>();
        Assert.Same(first, Singleton.Find(ref kept, static () => Singleton.Own<Probe>(SceneObject.Find("Probe"))));

        // The variable still refers to the destroyed component here, so the next call has to
        // notice that it is dead and search again instead of returning it.
        _w.World.DestroyImmediate(first.SceneObject);
        Assert.Null(Singleton.Find(ref kept, static () => Singleton.Own<Probe>(SceneObject.Find("Probe"))));

        var second = new SceneObject("Probe").AddComponent<Probe>();
        Assert.Same(second, Singleton.Find(ref kept, static () => Singleton.Own<Probe>(SceneObject.Find("Probe"))));
    }

    [Fact]
    public void APlacedComponentWinsAndTheHostIsAskedOnlyWhenNoneIsFound()
    {
        var placed = new SceneObject("Placed").AddComponent<Probe>();
        // Counts the host calls, as an extra one would make a second object.
        var asked = 0;
        Probe? kept = null;
        SceneObject Host()
        {
            asked++;
            return new SceneObject("Made");
        }

        Assert.Same(placed, Singleton.Instance(ref kept, () => Singleton.Own<Probe>(SceneObject.Find("Placed")), Host));
        Assert.Equal(0, asked);

        _w.World.DestroyImmediate(placed.SceneObject);
        var made = Singleton.Instance(ref kept, () => Singleton.Own<Probe>(SceneObject.Find("Placed")), Host);
        Assert.Equal(("Made", 1), (made.SceneObject.Name, asked));
        // The search now gives null, yet the same component returns: a living kept value is used
        // before either the search or the host.
        Assert.Same(made, Singleton.Instance(ref kept, () => null, Host));
        Assert.Equal(1, asked);
    }

    [Fact]
    public void TheHostFormGivesNoneWithoutItsObjectAndAddsOneComponentOnceItExists()
    {
        Probe? kept = null;
        Assert.Null(Singleton.OnHost(ref kept, static () => SceneObject.Find("Hud")));

        var hud = new SceneObject("Hud");
        var own = Singleton.OnHost(ref kept, static () => SceneObject.Find("Hud"));
        Assert.Same(hud, own!.SceneObject);
        Assert.Same(own, Singleton.OnHost(ref kept, static () => SceneObject.Find("Hud")));
        // Repeated calls must not pile up components on the object.
        Assert.Single(hud.GetComponents<Probe>());
    }

    [Fact]
    public void AnObjectUnderAParentIsPutThereWhenFoundOrMadeAndLeftWhereItIsWhileItLives()
    {
        var parent = new SceneObject("Parent");
        var found = new SceneObject("Child");
        SceneObject? kept = null;

        Assert.Same(found, Singleton.Obj(ref kept, "Child", () => parent));
        Assert.Same(parent.Transform, found.Transform.Parent);

        // Moved away by hand, the kept object is returned without being put back under its parent.
        found.Transform.SetParent(null);
        Assert.Same(found, Singleton.Obj(ref kept, "Child", () => parent));
        Assert.Null(found.Transform.Parent);
    }
}
