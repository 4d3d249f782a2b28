/*
 * Gives the player its camera component on the same scene object and passes static camera calls on
 * to the current player. Without a live player, ForceCameraChange does nothing and
 * IsCameraChanging answers false.
 */
using Platform.Scene;

namespace Game;

/// <summary>The figure's player carries the shot director.</summary>
public partial class PXAnimationPlayer
{
    private PavexCamera? _camera;

    public PavexCamera camera
    {
        get
        {
            // Reading the property can change the scene: a missing or destroyed camera is first
            // looked for on this object and then added, so callers get a component without testing
            // for one.
            if (!_camera.IsAlive())
            {
                _camera = SceneObject.GetComponent<PavexCamera>();
                if (!_camera.IsAlive())
                {
                    _camera = SceneObject.AddComponent<PavexCamera>();
                }
            }

            return _camera;
        }
    }

    public static void ForceCameraChange(bool bInstant)
    {
        var player = Instance;
        if (player.IsAlive())
        {
            player.camera.ForceCameraChange(bInstant);
        }
    }

    public static bool IsCameraChanging()
    {
        var player = Instance;
        return player.IsAlive() && player.camera.IsCameraChanging();
    }

    // The figure's reactions a show could ask for; the juggling show asks for none of them.
    public void SetFocus(bool bFocus)
    {
    }

    public void ShowDowngrade()
    {
    }

    public void ShowFail()
    {
    }

    public void ShowPopup(string toPlay)
    {
    }

    public void ShowUpgrade()
    {
    }

    public void SpecialLogic(string key)
    {
    }
}
