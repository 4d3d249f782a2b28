/*
 * Plays a whole show in each city with a perfectly timed player and watches its look frame by
 * frame. A LateWatcher calls the local Watch on each late update, and Watch gathers what it sees
 * in captured locals: shot names, whether a score effect came out and how far the spots' colour
 * moved. The assertions run after ScenarioJuggleTests.Play returns, together with checks on the
 * figure's shadow and on the log.
 */
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>A whole show on every stage, watched for the look: dressing, shot changes, colours and shadows.</summary>
public sealed class ScenarioLookTests
{
    [Theory]
    [InlineData("Argentina")]
    [InlineData("USA")]
    [InlineData("Turkey")]
    [InlineData("Germany")]
    [InlineData("China")]
    public void AGoodShowBringsOutTheDressingWarmsTheSpotsAndCutsToAnotherShot(string level)
    {
        using var w = GameWorld.WithDefaultContent();
        var shots = new HashSet<string>();
        var dressed = false;
        var spotsAtStart = default(Platform.Maths.Color?);
        var spotsWarmest = 0f;
        var world = w.World;
        // The watcher is made before the level starts and has to survive the scene change, or it
        // would be gone before the show begins.
        var watcher = new SceneObject("LookWatcher") { KeepAcrossSceneChanges = true }.AddComponent<LateWatcher>();
        watcher.OnLate = Watch;
        ScenarioJuggleTests.Play(w, level, 1f);
        watcher.OnLate = null;

        Assert.True(dressed, "a score effect came out");
        Assert.Contains("Locator_Cam2", shots);
        Assert.NotNull(spotsAtStart);
        Assert.True(spotsWarmest > 0.02f, $"the spots' colour moved by {spotsWarmest}");
        Assert.NotNull(SceneObject.Find("Kestova_Guy shadow"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);

        void Watch()
        {
            var player = PXAnimationPlayer.Instance;
            var shot = player.IsAlive() ? player.camera.CurrentCamera : null;
            if (shot.IsAlive())
            {
                shots.Add(shot.SceneObject.Name);
            }

            dressed |= world.FindObjectsOfType<ScoreEffect>().Any(e => e.childrenActive);
            var spots = SceneObject.Find(Content.PavexLook.SPOTS);
            var m = spots.IsAlive() ? spots.GetComponent<MeshRenderer>()!.SharedMaterial : null;
            if (m is not null)
            {
                spotsAtStart ??= m.Color;
                // The first colour seen is the base, and the largest move of the green channel
                // away from it is kept, in either direction.
                spotsWarmest = Math.Max(spotsWarmest, MathF.Abs(m.Color.g - spotsAtStart.Value.g));
            }

            // ShotPath comes last, so the disk is touched only when all else fits. An existing
            // picture is kept, which limits the costly rendering to one frame.
            if (dressed && shot.IsAlive() && shot.SceneObject.Name == "Locator_Cam2" && !ScoreEffect.camZoomTransitioning && !File.Exists(ShotPath(level)))
            {
                var frame = new SoftwareRenderer().Render(world);
                File.WriteAllBytes(ShotPath(level), frame.EncodeToPng());
            }
        }
    }

    private static string ShotPath(string level)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        // The folder is created here, so a caller can write to the returned path directly.
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "pavex_look_" + level.ToLowerInvariant() + ".png");
    }

    private sealed class LateWatcher : Behaviour
    {
        public Action? OnLate;

        protected override void OnLateUpdate() => OnLate?.Invoke();
    }
}
