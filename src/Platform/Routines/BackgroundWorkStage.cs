using Platform.Scene;

namespace Platform.Routines;

/// <summary>Publishes finished background work in the input phase, so it turns done between frames.</summary>
public sealed class BackgroundWorkStage : IInputStage
{
    public BackgroundWorkStage(BackgroundWork work)
    {
        Work = work ?? throw new ArgumentNullException(nameof(work));
    }

    public BackgroundWork Work { get; }

    public void RunInputStage(World world) => Work.Pump();
}
