using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// Moves every active, enabled animation component by the frame's game delta in the update stage (phase 4,
/// after the frame update hooks), in creation order. Installed by the first animation component attached or
/// by <see cref="Install"/>.
/// </summary>
public sealed class AnimationSystem : IUpdateStage
{
    /// <summary>Before the particle systems, so effects emit from animated positions.</summary>
    public const int DefaultOrder = 100;

    private readonly ComponentRoster<Animation> _animations = new();

    private AnimationSystem()
    {
    }

    public IReadOnlyList<Animation> Animations => _animations.Snapshot();

    public static AnimationSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<AnimationSystem>();
        if (existing is not null)
        {
            return existing;
        }

        var system = new AnimationSystem();
        world.SetService(system);
        world.AddSystem(system, DefaultOrder);
        return system;
    }

    internal void Register(Animation animation) => _animations.Add(animation);

    internal void Unregister(Animation animation) => _animations.Remove(animation);

    void IUpdateStage.RunUpdateStage(World world)
    {
        if (_animations.Count == 0)
        {
            return;
        }

        var delta = world.Time.DeltaTime;
        var frame = world.Time.FrameCount;
        var pass = _animations.BeginPass();
        try
        {
            foreach (var animation in pass)
            {
                if (animation.IsDestroyed || !animation.EnabledFlag || !animation.SceneObjectOrNull!.ActiveInHierarchyFlag || !_animations.Contains(animation))
                {
                    continue;
                }

                try
                {
                    animation.Advance(delta, frame);
                }
                catch (Exception e)
                {
                    world.ReportException(e, $"Animating '{animation.SceneObjectOrNull!.LastName}'", isRoutine: false);
                }
            }
        }
        finally
        {
            _animations.EndPass();
        }
    }
}
