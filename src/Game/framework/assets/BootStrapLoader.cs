using System.Globalization;
using Platform.Device;
using Platform.Scene;

namespace Game;

/// <summary>The first scene's start-up: logs the device, fills the runtime's type-check table and asks for the boot scenes.</summary>
public sealed class BootStrapLoader : Behaviour
{
    private static bool s_castTableFilled;

    protected override void OnStart()
    {
        // The runtime's table of type checks gets its full size now, not by a doubling in a frame of play
        // (once per process: the table is the process's, kept across worlds).
        if (!s_castTableFilled)
        {
            s_castTableFilled = true;
            CastCacheWarmup.Start(typeof(BootStrapLoader).Assembly);
        }

        Engine.Log.Info("Device Model: " + CurrentDevice.Model);
        Engine.Log.Info("Processor Count: " + CurrentDevice.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        ResourceManager.loadBootstrapScene();
    }
}
