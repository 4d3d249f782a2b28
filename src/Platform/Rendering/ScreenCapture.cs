using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Reading back what the current world's renderer drew.</summary>
public static class ScreenCapture
{
    /// <summary>The last drawn frame as a new texture; throws when none has been drawn (no renderer installed).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var frame = Graphics.Current.LastFrame
            ?? throw new InvalidOperationException("There is no drawn frame to capture; the host has no renderer installed.");
        return frame.ToTexture();
    }

    /// <summary>Asks the host to keep the next drawn frame under a name; dropped when there is no renderer.</summary>
    public static void RequestShot(string name) => Graphics.Current.RequestShot(name);
}
