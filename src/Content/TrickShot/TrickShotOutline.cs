using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The Trick Shot game scene's projected figure and outline camera: a young fan cheering beside the
/// pitch, a skinned figure on the projected-object layer. The main camera draws it with the outline
/// material (a chalk-white shell a little larger than the figure); the outline camera, drawn just after it on
/// the same view, draws only that layer with the figure's own material, so the fan reads as an
/// outlined figure against the city. Layer 11 is the sprite UI's in our layer table, so the figures
/// get a layer of their own.
/// </summary>
public static class TrickShotOutline
{
    public const string LayerName = "ProjectedObjects";
    public const int Layer = 25;
    public const string CameraName = "OutlineCamera";
    public const string FigureName = "Fan";

    /// <summary>The shell's width in world units: about two pixels at the aiming distance.</summary>
    public const float OutlineWidth = 0.1f;

    public static readonly Vector3 FanPosition = new(-16f, 0f, 1.5f);

    /// <summary>Names the figures' layer once per world and answers it.</summary>
    public static int NameLayer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var layer = world.Layers.NameToLayer(LayerName);
        if (layer >= 0)
        {
            return layer;
        }

        if (world.Layers.LayerToName(Layer).Length != 0)
        {
            throw new InvalidOperationException($"The layer {Layer} meant for '{LayerName}' is '{world.Layers.LayerToName(Layer)}' already");
        }

        world.Layers.SetLayerName(Layer, LayerName);
        return Layer;
    }

    public static void Build(SceneBuildContext scene, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        var layer = NameLayer(scene.World);

        var fan = scene.Create(FigureName, root);
        fan.Layer = layer;
        fan.Transform.Position = FanPosition;
        var renderer = fan.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = FanMesh(scene.World);
        renderer.SharedMaterial = FlatMesh.Material(Palette.White);
        renderer.RootBone = fan.Transform;

        var holder = scene.Create(CameraName, root);
        var camera = holder.AddComponent<Camera>();
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.Depth = 1f;
        holder.AddComponent<MainCameraTwin>();
        var shader = Shader.Find(ShaderRegistry.UnlitOutline) ?? throw new InvalidOperationException("The outline shader is not registered");
        var outline = new Material(shader) { Name = "FanOutline", Color = ToColor(Palette.ChalkWhite) };
        outline.SetFloat(ShaderRegistry.OutlineWidthProperty, OutlineWidth);
        var swap = holder.AddComponent<WPMaterialSwap>();
        swap.OutlineMaterial = outline;
        swap.m_ProjectedObjectLayer = layer;
    }

    /// <summary>
    /// Boots, shorts, a blue shirt, both arms up, a head and a red cap, in one mesh; each box's normals
    /// point from its centre to its corners, so the outline shell closes round every corner.
    /// </summary>
    private static Mesh FanMesh(World world)
    {
        var skin = Palette.Shade(Palette.Bronze, 1.1f);
        var parts = new (Vector3 Centre, Vector3 Size, Color32 Color)[]
        {
            (new Vector3(-0.13f, 0.06f, 0f), new Vector3(0.2f, 0.12f, 0.28f), Palette.NightNavy),
            (new Vector3(0.13f, 0.06f, 0f), new Vector3(0.2f, 0.12f, 0.28f), Palette.NightNavy),
            (new Vector3(-0.13f, 0.45f, 0f), new Vector3(0.16f, 0.66f, 0.16f), skin),
            (new Vector3(0.13f, 0.45f, 0f), new Vector3(0.16f, 0.66f, 0.16f), skin),
            (new Vector3(0f, 0.9f, 0f), new Vector3(0.44f, 0.3f, 0.24f), Palette.ChalkWhite),
            (new Vector3(0f, 1.3f, 0f), new Vector3(0.48f, 0.56f, 0.26f), Palette.CalmBlue),
            (new Vector3(-0.34f, 1.75f, 0f), new Vector3(0.13f, 0.6f, 0.13f), Palette.CalmBlue),
            (new Vector3(0.34f, 1.75f, 0f), new Vector3(0.13f, 0.6f, 0.13f), Palette.CalmBlue),
            (new Vector3(-0.34f, 2.1f, 0f), new Vector3(0.12f, 0.12f, 0.12f), skin),
            (new Vector3(0.34f, 2.1f, 0f), new Vector3(0.12f, 0.12f, 0.12f), skin),
            (new Vector3(0f, 1.76f, 0f), new Vector3(0.3f, 0.32f, 0.28f), skin),
            (new Vector3(0f, 1.96f, 0.02f), new Vector3(0.34f, 0.1f, 0.34f), Palette.AlertRed),
        };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var (centre, size, color) in parts)
        {
            var part = new SceneObject(world, "part");
            FlatMesh.BoxOn(part, size, color);
            var box = part.GetComponent<MeshFilter>()!.SharedMesh!;
            var start = vertices.Count;
            vertices.AddRange(box.Vertices.Select(v => v + centre));
            normals.AddRange(box.Vertices);
            colors.AddRange(box.Colors);
            triangles.AddRange(box.Triangles.Select(t => t + start));
            world.DestroyImmediate(part);
        }

        var mesh = new Mesh { Name = FigureName, Vertices = [.. vertices], Normals = [.. normals], Colors = [.. colors], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Color ToColor(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, 1f);
}

/// <summary>
/// A camera that takes the main camera's place and lens just before it draws, so both draw the same
/// view, and gives them back once it drew: drawing leaves the game as it was, so a run plays the same
/// whether it is drawn or not (a replay with pictures checks against one without).
/// </summary>
public sealed class MainCameraTwin : Behaviour
{
    private Camera? _camera;
    private (Vector3 Position, Quaternion Rotation, bool Orthographic, float FieldOfView, float OrthographicSize, float Near, float Far, Rect Rect)? _own;

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        if (_camera.IsAlive())
        {
            _camera.BeforeRender += Follow;
            _camera.AfterRender += GiveBack;
        }
    }

    protected override void OnDestroy()
    {
        if (_camera.IsAlive())
        {
            _camera.BeforeRender -= Follow;
            _camera.AfterRender -= GiveBack;
        }

        _camera = null;
    }

    private void Follow(Camera camera)
    {
        var cameras = Graphics.Of(World).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var main = cameras[i];
            if (main != camera && main.IsActiveAndEnabled && main.CompareTag(Camera.MainCameraTag))
            {
                var t = camera.Transform;
                _own = (t.Position, t.Rotation, camera.Orthographic, camera.FieldOfView, camera.OrthographicSize, camera.NearClipPlane, camera.FarClipPlane, camera.Rect);
                t.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
                camera.Orthographic = main.Orthographic;
                camera.FieldOfView = main.FieldOfView;
                camera.OrthographicSize = main.OrthographicSize;
                camera.NearClipPlane = main.NearClipPlane;
                camera.FarClipPlane = main.FarClipPlane;
                camera.Rect = main.Rect;
                return;
            }
        }
    }

    private void GiveBack(Camera camera)
    {
        if (_own is not { } own)
        {
            return;
        }

        _own = null;
        camera.Transform.SetPositionAndRotation(own.Position, own.Rotation);
        camera.Orthographic = own.Orthographic;
        camera.FieldOfView = own.FieldOfView;
        camera.OrthographicSize = own.OrthographicSize;
        camera.NearClipPlane = own.Near;
        camera.FarClipPlane = own.Far;
        camera.Rect = own.Rect;
    }
}
