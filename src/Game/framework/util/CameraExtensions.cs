using Platform.Maths;
using Platform.Rendering;

namespace Game;

public static class CameraExtensions
{
    /// <summary>
    /// The world point at <paramref name="position"/>'s screen point moved by <paramref name="offset"/>
    /// (x and y in pixels, z in depth); <paramref name="position"/> itself without a camera.
    /// </summary>
    public static Vector3 OffsetInScreenSpace(this Camera? camera, Vector3 position, Vector3 offset)
    {
        if (camera is null)
        {
            return position;
        }

        return camera.ScreenToWorldPoint(camera.WorldToScreenPoint(position) + offset);
    }
}
