using Platform.Scene;

namespace Platform.Net;

/// <summary>Publishes finished HTTP requests in the input phase, so they turn done between frames.</summary>
public sealed class HttpPumpStage : IInputStage
{
    public HttpPumpStage(HttpService service)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
    }

    public HttpService Service { get; }

    public void RunInputStage(World world) => Service.Pump();
}
