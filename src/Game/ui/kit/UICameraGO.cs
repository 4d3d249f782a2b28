using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>The holder the kit root puts on the 3D UI camera's object.</summary>
public sealed class UICameraGO : Behaviour
{
    public bool ShowFrustumGizmo = true;

    public bool ShowScreenArea;

    public Camera? cam;

    protected override void OnDestroy() => cam = null;
}
