/*
 * Exercises the effect components in small scenes built by hand: the FXManager pools, the
 * component that plays a pool once by its object's name, and the effects that follow the camera,
 * rest on the ground or burst in their children. The Manager helper builds the pools that the
 * pooling and naming tests fetch from; the other tests spawn their component directly. Components
 * are given a step to start before they are played, and results are read from transforms, particle
 * systems and the world's log.
 */
using Platform.Maths;
using Platform.Particles;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.framework.effects;

public sealed class FXTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Has no behaviour of its own. The interface is what matters: it marks the object as one the
    /// ground search must look through.
    /// </summary>
    private sealed class Ball : Behaviour, IFXGroundIgnored
    {
    }

    /// <summary>A started manager with one pool per (name, copies); each template has a particle system.</summary>
    private FXManager Manager(params (string Name, int Count)[] pools)
    {
        var manager = _w.Spawn("FX").AddComponent<FXManager>();
        manager.m_PoolData = pools.Select(p =>
        {
            var template = _w.Spawn(p.Name);
            template.AddComponent<ParticleSystem>();
            template.AddComponent<FXDelay>();
            return new FXManager.FXPoolData { m_Template = template, m_Count = p.Count };
        }).ToArray();
        // Copies are made from m_PoolData, so the data has to be in place before this call. The
        // step after it lets the manager start.
        manager.PopulatePools();
        _w.Step();
        return manager;
    }

    [Fact]
    public void CopiesAreHandedOutInTurnAndTheOldestIsReplayed()
    {
        var manager = Manager(("Spark", 2), ("Empty", 0));
        var copies = manager.m_Pools[0].m_Objects;
        var t = _w.Spawn("At");
        t.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);

        // Three fetches from two copies: the third wraps round to the first copy although that one
        // is still in use.
        var fetched = new[] { manager.Fetch("Spark", t.Transform), manager.Fetch("Spark", new Vector3(1f, 2f, 3f)), manager.Fetch("Spark", t.Transform) };

        Assert.Equal([copies[0], copies[1], copies[0]], fetched);
        // Fetching at a bare position carries no rotation, so the copy faces the default way. The
        // first copy was fetched with a transform instead.
        Assert.Equal(Quaternion.identity, copies[1]!.Transform.Rotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), copies[1]!.Transform.Position);
        Assert.True(copies[0]!.GetComponent<ParticleSystem>()!.IsPlaying);

        // A pool built without copies is left out with an error; unknown names answer null quietly.
        Assert.Single(manager.m_Pools);
        Assert.Null(manager.Fetch("Empty", Vector3.zero));
        // Pool names are matched by case, so the lower-case name finds nothing.
        Assert.Null(manager.Fetch("spark", Vector3.zero));
        Assert.Single(_w.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error && e.Message.Contains("Empty", StringComparison.Ordinal));
        Assert.Same(manager, FXManager.Current);
        // Destroyed at once and not at the end of the frame, so the next line already sees a
        // missing manager: the static fetch must answer null and not throw.
        Destroy(manager);
        Assert.Null(FXManager.StaticFetch("Spark", t.Transform));
    }

    /// <summary>
    /// One trailing "(Clone)" is cut off and no more, so a copy of a copy keeps the first suffix
    /// and a name that is nothing else becomes empty.
    /// </summary>
    [Theory]
    [InlineData("Spark(Clone)", "Spark")]
    [InlineData("Spark", "Spark")]
    [InlineData("Spark(Clone)(Clone)", "Spark(Clone)")]
    [InlineData("(Clone)", "")]
    public void AnObjectPlaysThePoolNamedLikeItselfOnce(string objectName, string effect)
    {
        Assert.Equal(effect, FXOnAwake.EffectName(objectName));
        // The remaining rows check the name rule alone; there is no Spark pool for them to play.
        if (effect != "Spark")
        {
            return;
        }

        var manager = Manager(("Spark", 3));
        var o = _w.Spawn(objectName);
        o.Transform.Position = new Vector3(4f, 0f, 0f);
        var onAwake = o.AddComponent<FXOnAwake>();
        _w.Step(3);
        // Switching the component off and on again must not count as a new awakening.
        onAwake.Enabled = false;
        onAwake.Enabled = true;
        _w.Step(2);

        // One fetch moves the pool's position from 0 to 1. A second play would have moved it to 2,
        // and three copies leave room to see that without wrapping.
        Assert.Equal(1, manager.m_Pools[0].m_Current);
        Assert.Equal(new Vector3(4f, 0f, 0f), manager.m_Pools[0].m_Objects[0]!.Transform.Position);
    }

    [Fact]
    public void ACameraLockedEffectFollowsTheCameraForFiveSecondsAfterEachPlay()
    {
        var camera = _w.Spawn("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var fx = _w.Spawn("Burst").AddComponent<FXDelayLockedToCamera>();
        fx.Transform.Position = new Vector3(0f, 0f, 5f);
        _w.Step();
        fx.Play();
        var played = Clock.Time;

        camera.Transform.Position = new Vector3(1f, 0f, 0f);
        _w.Step();
        // The offset taken at the play was (0, 0, 5), and the camera has since moved to x = 1.
        Assert.Equal(new Vector3(1f, 0f, 5f), fx.Transform.Position);

        _w.RunUntil(() => Clock.Time >= played + FXDelay.HOLD_SECONDS, 400, "the hold ends");
        camera.Transform.Position = new Vector3(3f, 0f, 0f);
        _w.Step();
        // The hold is over, so the camera's move from 1 to 3 leaves the effect where it was.
        Assert.Equal(1f, fx.Transform.Position.x, 3);

        fx.Play();
        _w.Step();
        camera.Transform.Position = new Vector3(4f, 0f, 0f);
        _w.Step();
        // A new play locks at the new offset from the camera (-2 on x).
        Assert.Equal(2f, fx.Transform.Position.x, 3);
    }

    [Fact]
    public void TheBaseSitsOnTheHighestGroundBelowLookingThroughTheBall()
    {
        var ground = _w.Spawn("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(20f, 1f, 20f);
        // The box is 1 high, so centring it at -0.5 puts its top at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var ball = _w.Spawn("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Ball>();
        // The ball spans y 0.25 to 0.75 right under the effect. A search stopped by it would set
        // the base at 0.75 and not at 0.
        ball.Transform.Position = new Vector3(2f, 0.5f, 1f);

        var fx = _w.Spawn("Dust").AddComponent<FXDelayWithCollision>();
        fx.Transform.Position = new Vector3(2f, 1f, 1f);
        fx.m_BaseTransform = _w.Spawn("Base", fx.SceneObject);
        // Tilted beforehand, so that the identity check proves the play levels the base.
        fx.m_BaseTransform.Transform.Rotation = Quaternion.Euler(30f, 0f, 0f);
        _w.Step();
        fx.Play();

        Assert.Equal(new Vector3(2f, 0f, 1f), fx.m_BaseTransform.Transform.Position);
        Assert.Equal(Quaternion.identity, fx.m_BaseTransform.Transform.Rotation);

        // Off the ground the base stays where it was.
        fx.Transform.Position = new Vector3(50f, 1f, 0f);
        var before = fx.m_BaseTransform.Transform.Position;
        fx.Play();
        Assert.Equal(before, fx.m_BaseTransform.Transform.Position);
    }

    [Fact]
    public void APooledEffectReplaysAndEachChildBursts()
    {
        var fx = _w.Spawn("Splash").AddComponent<FX>();
        fx.SceneObject.AddComponent<ParticleSystem>();
        // Without a rate of its own the child emits nothing by itself, so the particles counted
        // below come from the burst.
        _w.Spawn("Drops", fx.SceneObject).AddComponent<ParticleSystem>().EmissionRate = 0f;
        // A child without a particle system has to be passed over without an exception.
        _w.Spawn("Bare", fx.SceneObject);
        _w.Step();
        fx.OnSpawn();

        Assert.True(fx.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(FX.CHILD_BURST, fx.Transform.GetChild(0).GetComponent<ParticleSystem>()!.ParticleCount);
    }

    private static void Destroy(EngineObject o) => EngineObject.DestroyImmediate(o);
}
