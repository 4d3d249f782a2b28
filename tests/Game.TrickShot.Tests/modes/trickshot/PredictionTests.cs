using Platform.Maths;
using Platform.Scene;
using S = Game.TrickShot.TSGamePlayState;

namespace Game.Tests.modes.trickshot;

/// <summary>The prediction's loop against a cast the test gives: a wall straight ahead of the ball.</summary>
public sealed class PredictionTests : IDisposable
{
    private readonly TrickShotFixture _f = new();

    public PredictionTests()
    {
        _f.RunUntilState(S.AIMING);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A wall at x, facing the ball; the cast meets it when the sphere's front reaches it.</summary>
    private void WallAt(float x, SceneObject wall) =>
        _f.Game.predictionCast = (Vector3 origin, float radius, Vector3 direction, float distance, int mask, out TrickShot.PredictionHit hit) =>
        {
            hit = default;
            if (origin.x + radius + (direction.normalized.x * distance) < x)
            {
                return false;
            }

            hit = new TrickShot.PredictionHit { point = new Vector3(x, origin.y, 0f), normal = new Vector3(-1f, 0f, 0f), obj = wall };
            return true;
        };

    private void Aim(Vector3 force)
    {
        var ball = _f.Ball;
        ball.startPoint = Vector3.zero;
        ball.mousePos = force / 0.05f;
        _f.Game.PredictBallPos();
    }

    [Fact]
    public void AWallAheadStopsTheDotsBendsAtMostNineStepsAndArmsTheBallsBounce()
    {
        var ball = _f.Ball;
        var wall = _f.W.Spawn("Wall");
        var p0 = ball.Transform.Position;
        WallAt(p0.x + 1f, wall);
        Aim(new Vector3(10f, 0f, 0f));

        // Hit at step 6 (t = 0.07, the front past the wall): dots 0 and 1 on the path, 2 and 3 bent
        // (steps 10 and 15, before step 16), the rest hidden.
        var dots = _f.Game.trajectoryPoints!;
        Assert.Equal(41, dots.Length);
        Assert.All(dots.Take(4), d => Assert.True(d.ActiveSelf));
        Assert.DoesNotContain(dots.Skip(4), d => d.ActiveSelf);
        Assert.Equal(p0.z, dots[1].Transform.Position.z);
        Assert.Equal(-2.3f, dots[2].Transform.Position.z);
        Assert.True(dots[3].Transform.Position.x < dots[2].Transform.Position.x);
        Assert.True(ball.m_OverrideCollisionResponse);
        Assert.Same(wall, ball._AssumedGraffiti);
        Assert.Equal(-1f, ball.m_ResponseDir.x, 4);
        Assert.True(ball.OverrideCollisionResponse(wall));
    }

    [Theory]
    [InlineData("Balloon", false)]
    [InlineData("ballistic", false)]
    [InlineData("Sphere", true)]
    public void ObjectsNamedLikeABallAreNotBouncedOff(string name, bool counts)
    {
        var ball = _f.Ball;
        WallAt(ball.Transform.Position.x + 1f, _f.W.Spawn(name));
        Aim(new Vector3(10f, 2f, 0f));
        Assert.Equal(counts, ball.m_OverrideCollisionResponse);
        // Without a hit the 200 steps show 40 dots (steps 0 to 195).
        Assert.Equal(counts ? 4 : 40, _f.Game.trajectoryPoints!.Count(d => d.ActiveSelf));
    }

    [Fact]
    public void AGraffitiObjectThatDoesNotBendPredictionsIsPassed()
    {
        var ball = _f.Ball;
        var net = _f.W.Spawn("Net");
        net.AddComponent<TSGraffitiObject>().m_InfluenceBallTrajectoryPrediction = false;
        WallAt(ball.Transform.Position.x + 1f, net);
        Aim(new Vector3(10f, 2f, 0f));
        Assert.False(ball.m_OverrideCollisionResponse);
        Assert.Null(ball._AssumedGraffiti);
        Assert.Equal(40, _f.Game.trajectoryPoints!.Count(d => d.ActiveSelf));
    }

    [Fact]
    public void TheShippedPlayfieldBendsThePathOffItsWall()
    {
        // The platform's sphere cast: kicked flat at the CapeTown block ahead of the ball.
        var ball = _f.Ball;
        ball.SetBallPosition(new Vector3(2f, 0.6f, 0f));
        Aim(new Vector3(20f, 0f, 0f));
        Assert.True(ball.m_OverrideCollisionResponse);
        Assert.Equal("Wall2", ball._AssumedGraffiti!.Name);
        Assert.True(ball.m_ResponseDir.x < 0f);
    }
}
