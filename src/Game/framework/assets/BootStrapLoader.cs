using System.Globalization;
using Platform.Device;
using Platform.Scene;

namespace Game;

/// <summary>The first scene's start-up: logs the device and asks for the boot scenes.</summary>
public sealed class BootStrapLoader : Behaviour
{
    protected override void OnStart()
    {
        Engine.Log.Info("Device Model: " + CurrentDevice.Model);
        Engine.Log.Info("Processor Count: " + CurrentDevice.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        ResourceManager.loadBootstrapScene();
    }
}
