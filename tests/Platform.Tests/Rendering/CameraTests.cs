/*
 * Checks Camera's projections against one another and against hand-worked pixel positions, then
 * the bookkeeping of the list of active cameras. The projection tests send points to the screen
 * and back, or along rays, through a tilted camera from Posed, and compare them with Near. The
 * sprite camera test pins absolute coordinates, which catches errors that would cancel in a round
 * trip. The list tests disable, destroy and clone cameras and read the static Camera members in
 * between.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class CameraTests : WorldTest
{
    /// <summary>
    /// A turn on three axes, an offset position and a partial Rect make a step handled in one
    /// direction alone break the round trip.
    /// </summary>
    private Camera Posed(bool orthographic, int width, int height)
    {
        Graphics.SetScreenSize(width, height);
        var camera = NewCamera("cam", orthographic, new Vector3(3, -2, -10), Quaternion.Euler(10, -25, 5));
        camera.FieldOfView = 40;
        camera.OrthographicSize = 7;
        camera.NearClipPlane = orthographic ? -50 : 0.3f;
        camera.FarClipPlane = 500;
        camera.Rect = new Rect(0.1f, 0.2f, 0.7f, 0.6f);
        return camera;
    }

    /// <summary>
    /// At 17 x 9 the rect's share of the screen is 11.9 x 5.4, no whole number of pixels.
    /// </summary>
    public static TheoryData<bool, int, int> Screens() => new()
    {
        { true, 1024, 768 },
        { true, 1280, 800 },
        { true, 17, 9 },
        { false, 1024, 768 },
        { false, 320, 480 },
        { false, 17, 9 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void WorldScreenWorldRoundTrips(bool orthographic, int width, int height)
    {
        var camera = Posed(orthographic, width, height);
        Vector3[] points = [new(0, 0, 0), new(4, 3, 20), new(-6, 1, 5), new(2, -8, 60)];
        foreach (var p in points)
        {
            var screen = camera.WorldToScreenPoint(p);
            var viewport = camera.WorldToViewportPoint(p);
            Assert.True(screen.z > 0, $"{p} should lie in front of the camera");
            // The allowance grows with depth, as float error does: 0.011 at depth 10, 0.061 at
            // depth 60.
            Near(p, camera.ScreenToWorldPoint(screen), 1e-3f * (1 + screen.z));
            Near(p, camera.ViewportToWorldPoint(viewport), 1e-3f * (1 + screen.z));
            Near(viewport, camera.ScreenToViewportPoint(screen), 1e-4f);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void ARayFromAScreenPointPassesThroughItsWorldPoints(bool orthographic, int width, int height)
    {
        var camera = Posed(orthographic, width, height);
        var rect = camera.PixelRect;
        // Offsets are added to the rect's own corner because screen points count from the screen's
        // origin, not from the camera's rect.
        Vector3[] screens = [new(rect.x + 1, rect.y + 2, 0), rect.center, new(rect.xMax - 3, rect.yMax - 1, 0)];
        foreach (var s in screens)
        {
            var ray = camera.ScreenPointToRay(s);
            foreach (float depth in new[] { 1f, 25f, 300f })
            {
                var point = camera.ScreenToWorldPoint(new Vector3(s.x, s.y, depth));
                // Projects the point onto the ray; GetPoint(along) gives the same point back if it
                // lies on the ray, and a negative value would put it behind the origin.
                var along = Vector3.Dot(point - ray.origin, ray.direction);
                Assert.True(along >= 0, "the point lies ahead of the ray's origin");
                Near(point, ray.GetPoint(along), 1e-3f * (1 + depth));
            }

            // the ray starts on the near plane, negative for the orthographic camera
            Assert.Equal(camera.NearClipPlane, camera.WorldToViewportPoint(ray.origin).z, 3);
        }
    }

    [Fact]
    public void TheSpriteCameraMapsIntegerPixelCoordinatesOntoPixelCentresInX()
    {
        // the sprite kit's 2D camera on a 1024 x 768 screen: world (x, -y) is pixel space, y down
        Graphics.SetScreenSize(1024, 768);
        // Size 384 on 768 rows makes one unit one pixel. The left edge is 511.5 - 512 = -0.5, so
        // world x 0 lands at 0.5; the bottom is -384.5 - 384 = -768.5, so y -768 lands at 0.5 too.
        var camera = NewCamera("UICamera", true, new Vector3(1024 / 2 - 0.5f, -(768 / 2) - 0.5f, -10));
        camera.OrthographicSize = 768 / 2;
        camera.NearClipPlane = -50;
        camera.FarClipPlane = 2000;

        Near(new Vector3(0.5f, 768.5f, 10), camera.WorldToScreenPoint(Vector3.zero), 1e-3f);
        Near(new Vector3(1023.5f, 0.5f, 10), camera.WorldToScreenPoint(new Vector3(1023, -768, 0)), 1e-3f);

        // negative near: objects between the camera and 50 units behind it are still in view
        var behind = camera.WorldToViewportPoint(new Vector3(10, -10, -59));
        // Depth counts from the camera: -59 - (-10) = -49, just inside the near plane at -50.
        Assert.Equal(-49f, behind.z, 3);
        Assert.Equal(2000, camera.FarClipPlane);
        Assert.Equal((1024, 768), (camera.PixelWidth, camera.PixelHeight));
    }

    [Fact]
    public void CameraListsKeepCreationOrderAndTheMainCameraGoesByTag()
    {
        var a = NewCamera("a", false, Vector3.zero);
        var b = NewCamera("b", true, Vector3.zero);
        var c = NewCamera("c", false, Vector3.zero);
        // A lower depth must not move b ahead of a in the list.
        b.Depth = -5;
        c.Tag = Camera.MainCameraTag;
        Assert.Equal([a, b, c], Camera.AllCameras);
        Assert.Same(c, Camera.Main);

        c.Enabled = false;
        a.SceneObject.SetActive(false);
        Assert.Equal([b], Camera.AllCameras);
        // Starts with two stale entries, which the call has to replace rather than append to.
        var reused = new List<Camera> { a, c };
        Assert.Equal(1, Camera.GetAllCameras(reused));
        Assert.Equal([b], reused);
        Assert.Null(Camera.Main);

        c.Enabled = true;
        World.DestroyImmediate(b.SceneObject);
        Assert.Equal([c], Camera.AllCameras);
        Assert.Equal(1, Camera.AllCamerasCount);
    }

    [Fact]
    public void ClonedCamerasKeepTheirSettingsAndJoinTheList()
    {
        var original = NewCamera("cam", true, Vector3.zero);
        original.OrthographicSize = 384;
        original.NearClipPlane = -50;
        // Bit 8 alone, hence layer 8 is seen and layer 9 is not.
        original.CullingMask = 1 << 8;
        original.ClearFlags = CameraClearFlags.Depth;
        original.Rect = new Rect(0, 0, 0.5f, 1);

        var clone = World.Instantiate(original);
        Assert.Equal((384f, -50f, 1 << 8, CameraClearFlags.Depth), (clone.OrthographicSize, clone.NearClipPlane, clone.CullingMask, clone.ClearFlags));
        Assert.Equal(new Rect(0, 0, 0.5f, 1), clone.Rect);
        Assert.Equal([original, clone], Camera.AllCameras);
        Assert.True(clone.SeesLayer(8));
        Assert.False(clone.SeesLayer(9));
    }

    /// <summary>
    /// Compares the length of the difference, so the tolerance bounds the three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
}
