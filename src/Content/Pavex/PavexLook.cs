using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The look of a show: the colour master (spot lights that warm from yellow to orange as the player
/// scores), the two camera shots, and the planar shadows of the figure and ball.
/// </summary>
public static class PavexLook
{
    public const string SPOTS = "PX_Spots";
    public const string TRIM = "PX_Trim";
    public const string SHADOW_SHADER = "Pavex/PlanarShadow";
    public const string SIDE_SHOT = "Cam2";

    public static readonly Vector3 SideShot = new(-3.6f, 2.2f, -5.4f);

    public static PXMasterColor Colors(World world) => new(world, "PXMasterColor")
    {
        m_RingColor = Palette.AccentYellow,
        m_HoldColor = Palette.ActionOrange,
        m_TraceColor = Palette.CalmBlue,

        // Only the first fifth of every ramp shows in a show: entry 0 at rest, entry 1 at full intensity.
        m_Materials =
        [
            new PXMasterColor.MaterialSet
            {
                m_Names = [SPOTS],
                m_Data = Set(Palette.AccentYellow, Palette.ActionOrange, Palette.AlertRed, Palette.AlertRed, Palette.White, Palette.White),
            },
            new PXMasterColor.MaterialSet
            {
                m_Names = [TRIM],
                m_Data = Set(Palette.ChalkWhite, Palette.AccentYellow, Palette.ActionOrange, Palette.AlertRed, Palette.White, Palette.White),
            },
        ],
        m_TapCollapse = new PXMasterColor.ColorArray(Palette.AccentYellow, Palette.ActionOrange),
        m_GestureTarget = new PXMasterColor.ColorArray(Palette.CalmBlue, Palette.AccentYellow),
        m_TapFail = Palette.AlertRed,
        m_TapSuccess = Palette.PitchGreen,
        m_HoldMeter = Palette.AccentYellow,
    };

    private static PXMasterColor.ColorSet Set(params Color32[] ramp) =>
        new() { m_Color = [new PXMasterColor.ColorArray(ramp.Select(c => (Color)c).ToArray())] };

    /// <summary>The figure's shadows and the show's camera shots, in the game scene.</summary>
    public static void Dress(SceneBuildContext scene, SceneObject root, Vector3 lookAt)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        var shaders = Graphics.Of(scene.World).Shaders;
        var shader = shaders.Find(SHADOW_SHADER);
        if (shader is null)
        {
            shader = new Shader(SHADOW_SHADER, BlendMode.AlphaBlend, RenderQueue.Transparent - 10, depthTest: true, depthWrite: false)
            {
                WorldMatrixGlobal = "_projectionMatrix",
                UseVertexColors = false,
            };
            shaders.Register(shader);
        }

        var shadow = new Material(shader) { Name = "PX_Shadow", Color = new Color(0.06f, 0.1f, 0.16f, 0.45f) };
        shadow.SetVector("_planeNormal", new Vector4(0f, 1f, 0f, 0f));
        foreach (var s in root.GetComponentsInChildren<PlaneShadows>(true))
        {
            s.shadowMaterial = shadow;
        }

        // The figure is placed on its mark by position, rotation and scale, under a player at double size:
        // the mark's half scale keeps the figure the size it has in the scene.
        var mark = root.Transform.FindInDescendants(LocatorManager.LOCATOR_PREFIX + "Guy1");
        if (mark is not null)
        {
            mark.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        }

        var cam1 = root.Transform.FindInDescendants(LocatorManager.LOCATOR_PREFIX + Pavex.CAM_PLAY);
        if (cam1 is not null)
        {
            cam1.SceneObject.AddComponent<PXCameraStatic>();
        }

        var side = scene.Create(LocatorManager.LOCATOR_PREFIX + SIDE_SHOT, root);
        side.Transform.SetPositionAndRotation(SideShot, Quaternion.LookRotation(lookAt - SideShot));
        side.AddComponent<PXCameraStatic>().m_SelectionWeight = 100f;
    }
}
