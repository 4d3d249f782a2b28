using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>One surface of a graffiti wall: surfaces are chained so one texture runs across them.</summary>
public class GraffitiWall : Behaviour
{
    public Camera? m_ProjectionCamera;
    public SceneObject? m_NextSurface;
    public bool m_Visible = true;
    public bool m_IsFirst;
    public float scaleFactor = 1f;
}

/// <summary>Tiles each graffiti wall's texture along its chain of surfaces, so it keeps its aspect and runs on unbroken.</summary>
public class ProjectionManager
{
    public const string WALLS_OBJECT = "GraffitiWalls";

    private static ProjectionManager? _instance;

    static ProjectionManager()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static ProjectionManager Instance => _instance ??= new ProjectionManager();

    public void Start() => SetupGraffitiWalls();

    /// <summary>The per-frame entry: the walls are tiled once, at the start.</summary>
    public void Update()
    {
    }

    /// <summary>The heads of the chains: the active children of "GraffitiWalls" marked first.</summary>
    public List<GraffitiWall> FindGraffitiWallHead()
    {
        var heads = new List<GraffitiWall>();
        var walls = World.Current.Find(WALLS_OBJECT);
        if (walls is null)
        {
            return heads;
        }

        foreach (var child in walls.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<GraffitiWall>() is { m_IsFirst: true } head)
            {
                heads.Add(head);
            }
        }

        return heads;
    }

    public void SetupGraffitiWalls()
    {
        foreach (var head in FindGraffitiWallHead())
        {
            var source = head.SceneObject.GetComponent<Renderer>()?.SharedMaterial;
            var f = head.scaleFactor;
            var u = 0f;
            // a chain that leads back into itself ends where it returns
            var seen = new HashSet<SceneObject>();
            for (var surface = head.SceneObject; surface.IsAlive() && seen.Add(surface); surface = surface.GetComponent<GraffitiWall>()?.m_NextSurface)
            {
                var s = surface.Transform.LocalScale;
                var a = MathF.Abs(s.y / s.x);
                var scale = a > 1f ? new Vector2(f / a, f) : new Vector2(f, f * a);
                if (surface.GetComponent<Renderer>() is { } renderer)
                {
                    if (source.IsAlive())
                    {
                        renderer.SharedMaterial = new Material(source) { MainTextureScale = scale, MainTextureOffset = new Vector2(u, 0f) };
                    }

                    renderer.Enabled = surface.GetComponent<GraffitiWall>()?.m_Visible ?? true;
                }

                u += scale.x;
            }
        }
    }
}
