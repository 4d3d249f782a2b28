using Game;
using Platform.Scene;

namespace Content;

/// <summary>
/// The project's layer table for the sprite UI: the five 2D layers from 8 and the ten 3D layers
/// right after them, numbered in list order (a slider knob sits on its bar's layer plus one).
/// </summary>
public static class UILayerTable
{
    public const int First2DLayer = 8;

    public static int First3DLayer => First2DLayer + UI.c_LayerNames.Length;

    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var i = 0; i < UI.c_LayerNames.Length; i++)
        {
            world.Layers.SetLayerName(First2DLayer + i, UI.c_LayerNames[i]);
        }

        for (var i = 0; i < UI.c_3DLayerNames.Length; i++)
        {
            world.Layers.SetLayerName(First3DLayer + i, UI.c_3DLayerNames[i]);
        }
    }
}
