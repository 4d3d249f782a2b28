/*
 * Puts balls and feet on small hand-built hierarchies and checks how they move, spin and collide.
 * NewBall gives the usual set-up, and tests then call Contact, DetachBall or AttachBall and step
 * the world so that the change takes effect. The toe-spin cooldown is shared by the balls, so the
 * frames stepped between contacts matter. The last theory calls the foot's splat choice directly,
 * without a world object.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The juggled ball on its carrier: attach, drop, the toe spin and its shared cooldown, and the foot's splat variants.</summary>
public sealed class BallTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The ball needs both a parent and a grandparent: it is pinned to the carrier while attached
    /// and moves under the origin when dropped. The step lets the new component run a frame before
    /// a test uses it.
    /// </summary>
    private PavexBall NewBall(string name = "Ball")
    {
        var origin = _w.Spawn("Origin");
        var carrier = _w.Spawn("Carrier", origin);
        carrier.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var ball = _w.Spawn(name, carrier);
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        ball.AddComponent<SphereCollider>().Radius = 0.11f;
        var b = ball.AddComponent<PavexBall>();
        _w.Step();
        return b;
    }

    [Fact]
    public void TwoToeContactsWithinTheCooldownChangeTheSpinOnceAcrossAllBalls()
    {
        var a = NewBall();
        var b = NewBall("Ball2");
        a.StopBallSpin();
        b.StopBallSpin();
        a.Contact("rt_toe_Collision", Vector3.up);
        var first = a.rotVel;
        // Six frames are about 0.1 seconds, still inside the cooldown begun by the first contact,
        // so neither ball may take a new spin.
        _w.Step(6);
        a.Contact("lt_toe_Collision", Vector3.right);
        b.Contact("rt_toe_Collision", Vector3.up);
        Assert.Equal(first, a.rotVel);
        Assert.Equal(Quaternion.identity, b.rotVel);
        a.Contact("Floor", Vector3.up);
        Assert.Equal(first, a.rotVel);

        // Sixteen frames, about 0.27 seconds, have now passed since the contact that counted, so
        // the cooldown is over for the second ball as well.
        _w.Step(10);
        b.Contact("rt_toe_Collision", Vector3.up);
        Assert.NotEqual(Quaternion.identity, b.rotVel);
    }

    [Fact]
    public void AttachedTheBallIsPinnedDroppedItFliesAndASteepDropLeavesAtVerticalSpeedTwo()
    {
        var ball = NewBall();
        // An offset given while attached lasts only until the next step, which pulls the ball back
        // to its carrier.
        ball.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        _w.Step();
        Assert.Equal(Vector3.zero, ball.Transform.LocalPosition);

        ball.DetachBall();
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.False(ball.IsBallAttached());
        Assert.False(body.IsKinematic);
        Assert.Equal(2f, body.Velocity.y, 4);
        Assert.Equal(PavexBall.DROPPED_DRAG, body.AngularDrag);
        Assert.Equal(Quaternion.identity, ball.rotVel);
        Assert.Same(ball.m_GrandParent, ball.Transform.Parent);
        _w.Step(20);
        Assert.True(ball.Transform.Position.y != 1f);

        ball.AttachBall();
        _w.Step();
        Assert.Same(ball.m_Parent, ball.Transform.Parent);
        Assert.Equal(Vector3.zero, ball.Transform.LocalPosition);
        Assert.Equal(PavexBall.ATTACHED_DRAG, body.AngularDrag);
    }

    [Fact]
    public void TheDebugSwitchDropsAndThenReattachesOnTheNextFrame()
    {
        var ball = NewBall();
        ball.m_Debug = true;
        _w.Step();
        Assert.False(ball.IsBallAttached());
        // The switch toggles between dropped and attached, so setting it again undoes the drop;
        // the component clears it once it has acted.
        ball.m_Debug = true;
        _w.Step();
        Assert.True(ball.IsBallAttached());
        Assert.False(ball.m_Debug);
    }

    [Theory]
    [InlineData(typeof(PavexBall))]
    [InlineData(typeof(PavexFoot))]
    public void AnEffectSetDownOnTheGroundLooksThroughTheBallAndTheFeet(Type part)
    {
        var ground = _w.Spawn("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(20f, 1f, 20f);
        // The box is 1 high and centred at -0.5, which puts its top at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);

        // Both pin themselves to their carrier, so the carrier holds them over the ground.
        var carrier = _w.Spawn("Carrier", _w.Spawn("Rig"));
        carrier.Transform.Position = new Vector3(2f, 0.5f, 1f);
        var body = _w.Spawn(part.Name, carrier);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        // The sphere reaches from 0.25 to 0.75, between the effect at height 1 and the ground at
        // 0. A downward look that did not ignore it would set the effect down on the part instead.
        body.AddComponent<SphereCollider>().Radius = 0.25f;
        body.AddComponent(part);

        var fx = _w.Spawn("Dust").AddComponent<FXDelayWithCollision>();
        fx.Transform.Position = new Vector3(2f, 1f, 1f);
        fx.m_BaseTransform = _w.Spawn("Base", fx.SceneObject);
        _w.Step();
        fx.Play();

        Assert.Equal(new Vector3(2f, 0.5f, 1f), body.Transform.Position);
        Assert.Equal(new Vector3(2f, 0f, 1f), fx.m_BaseTransform.Transform.Position);
    }

    /// <summary>
    /// The draw picks from the variants left once the previous one is taken out: after 2 those are
    /// 1 and 3, so a draw of 2 gives 3. With no previous variant (-1) the result is the same as
    /// after 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 2)]
    [InlineData(2, -1, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 3, 2)]
    public void AFloorSplatIsTwoOrThreeAtFirstAndNeverThePreviousVariant(int drawn, int last, int variant) =>
        Assert.Equal(variant, PavexFoot.NextSplat(drawn, last));
}
