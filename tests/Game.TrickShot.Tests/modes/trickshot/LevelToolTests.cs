/*
 * Checks three TrickShot level tools against objects built by hand in a GameWorld: removing
 * colliders, hiding looks and reloading the first scene. xUnit builds the class anew for each
 * test, so each gets its own world, and Dispose ends it. The tests call a tool, step the world and
 * then look at what is left.
 */
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.trickshot;

/// <summary>The controller's level tools: stripping colliders and looks from a playfield, and starting over.</summary>
public sealed class LevelToolTests : IDisposable
{
    private const string Start = "StartScene";
    private readonly GameWorld _w = new(content: c => c.Scenes.Register(Start, s => s.Create("Start Marker")));

    public void Dispose() => _w.Dispose();

    private SceneObject Solid(string name, SceneObject? parent = null)
    {
        var o = _w.Spawn(name, parent);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        return o;
    }

    private TrickShot Controller() => _w.Spawn("TrickShot").AddComponent<TrickShot>();

    /// <summary>
    /// The match on "collision" ignores case and needs only the start of the name: "collision_hull"
    /// and "COLLISIONBox" are destroyed, while "Wall" loses just its collider and keeps its
    /// renderer.
    /// </summary>
    [Fact]
    public void RemovingCollidersDropsCollisionObjectsWholeAndOnlyTheColliderOfOthers()
    {
        var game = Controller();
        var root = Solid("Playfield");
        var wall = Solid("Wall", root);
        var hull = Solid("collision_hull", wall);
        Solid("Inner", hull);
        var box = Solid("COLLISIONBox", root);

        game.RemoveColliders(root);
        // The step lets removals that wait for the end of a frame take effect before the asserts.
        _w.Step();

        Assert.Null(root.GetComponent<Collider>());
        Assert.Null(wall.GetComponent<Collider>());
        Assert.NotNull(wall.GetComponent<MeshRenderer>());
        Assert.True(hull.IsDestroyed);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void HidingTheLookKeepsEveryColliderWithTheStaticObstaclesMaterial()
    {
        var game = Controller();
        var slick = new PhysicsMaterial("Static");
        game.StaticObstaclesPhysicsMaterial = new PhysicsMaterialRef { Material = slick };
        var root = Solid("Playfield");
        var child = Solid("Ramp", root);

        game.Hide3DColliders(root);
        _w.Step();

        Assert.All(new[] { root, child }, o =>
        {
            Assert.Null(o.GetComponent<MeshRenderer>());
            Assert.Same(slick, o.GetComponent<Collider>()!.Material);
        });
    }

    [Fact]
    public void ReloadingWaitsItsDelayThenLoadsTheFirstSceneAgain()
    {
        Scenes.LoadScene(Start);
        var game = Controller();
        game.StartRoutine(game.ReloadLevel(1f));

        // The 1 second delay has to end between step 30 and step 70. The controller belongs to the
        // world being replaced, so its destruction shows that the load took place.
        _w.Step(30);
        Assert.False(game.IsDestroyed);
        _w.Step(40);
        Assert.True(game.IsDestroyed);
        Assert.NotNull(_w.World.Find("Start Marker"));
        Assert.Equal(Start, Scenes.FirstScene);
    }
}
