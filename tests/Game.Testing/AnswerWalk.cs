using System.Globalization;
using Platform.Canvas;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// On a screen, the back key and then each button a finger reaches, one at a time and each from the screen
/// afresh: every one must leave the player, within a bounded time, on a screen that answers a finger (a
/// button drawn where a tap reaches it), or quit the game where that is what it does. Each button and
/// touchable text is tapped at the middle of its ink, and answers there and across its ink; nothing that
/// is not its own is drawn over a button.
/// </summary>
public sealed class AnswerWalk(GameWorld w, string size)
{
    public const string BackKey = "the back key";

    /// <summary>Frames an action may take to leave the player on a screen that answers: a load, or the longest wait a screen times (the login popup's 30 s).</summary>
    public const int WaitFrames = 60 * 40;

    // A screen on its way out answers for a moment still: an answer counts a second after the action, once it has lasted.
    private const int SettleFrames = 30;
    private const int LastingFrames = 20;
    private const int Every = 5;

    private static GameStateManager Stack => GameStateManager.Instance;

    public List<string> Faults { get; } = [];

    /// <summary>Actions taken, for the walk's own check that it went where it meant to.</summary>
    public int Actions { get; private set; }

    /// <summary>The screens walked because an action led on to them ("pause-trickshot ...RestartBtn: levelselect").</summary>
    public List<string> Followed { get; } = [];

    /// <summary>The screen and action taken last: where a road back that fails set out from.</summary>
    public string Last { get; private set; } = string.Empty;

    /// <summary>A button as the player finds it: what it is and the middle of its ink (pixels from the bottom-left).</summary>
    public readonly record struct Button(string Name, Vector2 At);

    /// <summary>
    /// A screen an action may lead on to that the walk takes apart in its turn (a level select a game's
    /// button opens): its back key and buttons, each reached again by the same road.
    /// </summary>
    public sealed record Onward(string Screen, Func<bool> IsUp, Func<Button, bool>? Skip = null, Func<string, int>? Later = null);

    /// <summary>
    /// Every button a finger reaches now: drawn, taking touches, a tap at the middle of its ink taken by it
    /// and nothing of the overlay over it that takes the touch first.
    /// </summary>
    public static IReadOnlyList<Button> Buttons(World world) => Reach(world).Buttons;

    /// <summary>
    /// What is drawn to be tapped but misses a tap over its ink: a button or touchable text whose touch area
    /// lies beside its ink (a tap at its middle, or a fifth in from its edges, goes elsewhere), and a picture
    /// that names a tap handler but takes no touch.
    /// </summary>
    public static IReadOnlyList<string> OffTheirInk(World world) => Reach(world).Misses;

    private static (List<Button> Buttons, List<string> Misses) Reach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var parts = ScreenLayout.Parts(world);
        using var scope = world.MakeCurrent();
        var (width, height) = ((float)Platform.Device.CurrentDevice.Width, (float)Platform.Device.CurrentDevice.Height);
        var canvas = CanvasSystem.Of(world);
        var buttons = new List<Button>();
        var misses = new List<string>();
        var seen = new HashSet<object>();
        foreach (var part in parts)
        {
            var ink = Ink(part);
            var at = ink.center;
            if (at.x < 0f || at.y < 0f || at.x >= width || at.y >= height)
            {
                continue;
            }

            if (!part.Touchable)
            {
                if (!part.Overlay && !part.Text && part.Client?.GetComponent<UITouchableGO>() is { Callback.Length: > 0, touchable: null } named)
                {
                    misses.Add($"{part.What} at {Show(ink)} names the tap handler '{named.Callback}' but takes no touch");
                }

                continue;
            }

            if (!seen.Add(part.Client ?? part.Owner))
            {
                continue;
            }

            var over = canvas?.HitTest(world, at);
            if (part.Overlay)
            {
                if (over is not null && Within(over.SceneObject, part.Client))
                {
                    buttons.Add(new Button(part.What, at));
                }

                continue;
            }

            if (over is not null || !InputManager.touchEnabled)
            {
                continue;
            }

            if (TouchableOf(part) is not { } own)
            {
                buttons.Add(new Button(part.What, at));
                continue;
            }

            if (Takes(own, at))
            {
                buttons.Add(new Button(part.What, at));
            }

            var missed = InkPoints(ink, width, height).FirstOrDefault(p => !Takes(own, p), new Vector2(-1f, -1f));
            if (missed.x >= 0f)
            {
                var frame = own.Touchable.touchFrame;
                var taker = own.Mosaic.getButtonForScreenPosition(missed) is UIObject { client: { } other } ? $", '{other.Name}' takes it" : string.Empty;
                misses.Add($"{part.What} drawn at {Show(ink)} takes no tap at {Show(missed)} over its ink (its touch area {Show(Rect.MinMaxRect(frame.xMin, height - frame.yMax, frame.xMax, height - frame.yMin))}{taker})");
            }
        }

        return (buttons, misses);
    }

    // The middle of the ink and a point a fifth in from each of its edges: a tap anywhere over the ink is to reach it.
    private static IEnumerable<Vector2> InkPoints(Rect ink, float width, float height)
    {
        var (dx, dy) = (ink.width / 5f, ink.height / 5f);
        foreach (var p in new[]
        {
            ink.center, new Vector2(ink.center.x, ink.yMin + dy), new Vector2(ink.center.x, ink.yMax - dy),
            new Vector2(ink.xMin + dx, ink.center.y), new Vector2(ink.xMax - dx, ink.center.y),
        })
        {
            if (p.x >= 0f && p.y >= 0f && p.x < width && p.y < height)
            {
                yield return p;
            }
        }
    }

    /// <summary>A part's own touchable and the atlas that dispatches to it.</summary>
    private readonly record struct Own(ITouchable Touchable, UIMosaic Mosaic);

    // A button is its own touchable; a text is touched through its text button or the touch area on its object (or the one its letters hang from).
    private static Own? TouchableOf(ScreenPart part)
    {
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            return null;
        }

        var holder = part.Client?.Transform.Parent?.SceneObject;
        foreach (var mosaic in ui.mosaicInstances)
        {
            foreach (var t in mosaic._touchables)
            {
                var mine = part.Text
                    ? t is UIObject o && !t.hidden && part.Client is not null && (ReferenceEquals(o.client, part.Client) || (holder is not null && ReferenceEquals(o.client, holder)))
                    : ReferenceEquals(t, part.Owner);
                if (mine)
                {
                    return new Own(t, mosaic);
                }
            }
        }

        return null;
    }

    // What the touchable's atlas gives a touch there: the first shown touchable registered whose frame holds it, else the 3D ray's.
    private static bool Takes(Own own, Vector2 at) => ReferenceEquals(own.Mosaic.getButtonForScreenPosition(at), own.Touchable);

    /// <summary>
    /// Where a part's ink lies (pixels from the bottom-left): a text's letters, an overlay part's box, and of
    /// a kit picture the texels of its frame that are not transparent, wherever they lie in its quad.
    /// </summary>
    public static Rect Ink(ScreenPart part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (part.Text || part.Overlay || part.Owner is not UISprite { manager: { } mosaic } sprite || mosaic.material.OrNull()?.MainTexture is not { } texture)
        {
            return part.Rect;
        }

        var uv = sprite.uvFrame;
        var (x0, y0) = (uv.lowerLeftUV.x * texture.Width, uv.lowerLeftUV.y * texture.Height);
        var (x1, y1) = (x0 + (uv.uvDimensions.x * texture.Width), y0 + (uv.uvDimensions.y * texture.Height));
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var y = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1))); y < Math.Min(texture.Height, (int)MathF.Ceiling(MathF.Max(y0, y1))); y++)
        {
            for (var x = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1))); x < Math.Min(texture.Width, (int)MathF.Ceiling(MathF.Max(x0, x1))); x++)
            {
                if (texture.GetPixel32(x, y).a > 8)
                {
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x + 1), Math.Max(maxY, y + 1));
                }
            }
        }

        if (minX > maxX || MathF.Abs(x1 - x0) < 0.5f || MathF.Abs(y1 - y0) < 0.5f)
        {
            return part.Rect;
        }

        float Across(float texel, float from, float to) => (texel - from) / (to - from);
        var (ax, bx) = (Across(minX, x0, x1), Across(maxX, x0, x1));
        var (ay, by) = (Across(minY, y0, y1), Across(maxY, y0, y1));
        var r = part.Rect;
        return Rect.MinMaxRect(
            r.xMin + (MathF.Min(ax, bx) * r.width), r.yMin + (MathF.Min(ay, by) * r.height),
            r.xMin + (MathF.Max(ax, bx) * r.width), r.yMin + (MathF.Max(ay, by) * r.height));
    }

    /// <summary>
    /// Every picture, text or piece of the scene drawn across a button's face that is not its own (its
    /// caption and icons hang below it, the panel it lies on above it): read from the shot, the button's
    /// opaque pixels against the world drawn without the parts that come after it and the cameras that draw
    /// after the sprite kit's.
    /// </summary>
    public static IReadOnlyList<string> DrawnOver(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var parts = ScreenLayout.Parts(world);
        using var scope = world.MakeCurrent();
        // A renderer draws into one frame of its own: the shot and the drawings without parts take one each.
        var renderer = new SoftwareRenderer();
        FrameBuffer? shot = null;
        var faults = new List<string>();
        var kit = parts.Where(p => !p.Overlay).ToList();
        foreach (var button in kit.Where(p => p.Touchable && !p.Text && p.Owner is UISprite { manager: not null }))
        {
            var face = (UISprite)button.Owner;
            // Its own parts hang below it, and the panel it lies on above it.
            var after = kit.Where(p => !ReferenceEquals(p.Owner, button.Owner) && p.Queue >= button.Queue && !Within(p.Client, button.Client) && !Within(button.Client, p.Client)
                && Overlap(p.Rect, button.Rect)).ToList();
            var cameras = Camera.AllCameras.Where(c => !c.SceneObject.Name.Contains(UI.CameraBaseName, StringComparison.Ordinal) && c.Depth > UiDepth()).ToList();
            if (after.Count == 0 && cameras.Count == 0)
            {
                continue;
            }

            shot ??= new SoftwareRenderer().Render(world);
            var without = DrawWithout(world, renderer, after, cameras);
            var covered = CoveredPixels(shot, without, face, button.Rect);
            if (covered.Count == 0)
            {
                continue;
            }

            var by = after.Where(p => covered.Any(q => p.Rect.Contains(new Vector2(q.x + 0.5f, q.y + 0.5f)))).Select(p => p.What).ToList();
            if (by.Count == 0)
            {
                by.Add("the scene");
            }

            faults.Add($"{string.Join(" and ", by)} {(by.Count > 1 ? "are" : "is")} drawn over {button.What} at {Show(button.Rect)} ({covered.Count.ToString(CultureInfo.InvariantCulture)} of its pixels)");
        }

        return faults;
    }

    // The sprite kit's cameras draw last but for the overlay: a camera of greater depth draws over them.
    private static float UiDepth() => Camera.AllCameras.Where(c => c.SceneObject.Name.Contains(UI.CameraBaseName, StringComparison.Ordinal)).Select(c => c.Depth).DefaultIfEmpty(float.MaxValue).Max();

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 1f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 1f;

    // The pixels of the button's opaque texels whose colour differs between the two drawings.
    private static List<(int x, int y)> CoveredPixels(FrameBuffer shot, FrameBuffer without, UISprite face, Rect rect)
    {
        var covered = new List<(int, int)>();
        var texture = face.manager!.material.OrNull()?.MainTexture;
        if (texture is null || rect.width < 1f || rect.height < 1f)
        {
            return covered;
        }

        var uv = face.uvFrame;
        var (x0, y0) = (Math.Max(0, (int)MathF.Ceiling(rect.xMin)), Math.Max(0, (int)MathF.Ceiling(rect.yMin)));
        var (x1, y1) = (Math.Min(shot.Width, (int)MathF.Floor(rect.xMax)), Math.Min(shot.Height, (int)MathF.Floor(rect.yMax)));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var u = uv.lowerLeftUV.x + ((x + 0.5f - rect.xMin) / rect.width * uv.uvDimensions.x);
                var v = uv.lowerLeftUV.y + ((y + 0.5f - rect.yMin) / rect.height * uv.uvDimensions.y);
                var (tx, ty) = (Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1), Math.Clamp((int)(v * texture.Height), 0, texture.Height - 1));
                if (texture.GetPixel32(tx, ty).a < 250)
                {
                    continue;
                }

                var (a, b) = (shot.GetPixel(x, y), without.GetPixel(x, y));
                if (Math.Abs(a.r - b.r) > 4 || Math.Abs(a.g - b.g) > 4 || Math.Abs(a.b - b.b) > 4)
                {
                    covered.Add((x, y));
                }
            }
        }

        return covered;
    }

    // The world drawn with the parts folded away (their quads to a point) and the cameras off, then put back.
    private static FrameBuffer DrawWithout(World world, SoftwareRenderer renderer, List<ScreenPart> parts, List<Camera> cameras)
    {
        var meshes = new Dictionary<UIMosaic, Vector3[]>();
        try
        {
            foreach (var part in parts)
            {
                foreach (var (mosaic, indices) in Quads(part))
                {
                    if (mosaic._meshFilter?.Mesh is not { } mesh)
                    {
                        continue;
                    }

                    if (!meshes.ContainsKey(mosaic))
                    {
                        meshes[mosaic] = (Vector3[])mesh.Vertices.Clone();
                    }

                    var vertices = mesh.Vertices;
                    var mv = indices.mv;
                    if (mv.one >= 0 && Math.Max(Math.Max(mv.one, mv.two), Math.Max(mv.three, mv.four)) < vertices.Length)
                    {
                        vertices[mv.two] = vertices[mv.three] = vertices[mv.four] = vertices[mv.one];
                        mesh.Vertices = vertices;
                    }
                }
            }

            foreach (var camera in cameras)
            {
                camera.Enabled = false;
            }

            return renderer.Render(world);
        }
        finally
        {
            foreach (var (mosaic, vertices) in meshes)
            {
                mosaic._meshFilter!.Mesh!.Vertices = vertices;
            }

            foreach (var camera in cameras)
            {
                camera.Enabled = true;
            }
        }
    }

    // The quads a part is drawn with: a sprite's one, or a text's glyphs.
    private static IEnumerable<(UIMosaic Mosaic, UIVertexIndices Indices)> Quads(ScreenPart part)
    {
        if (part.Owner is UISprite { manager: { } atlas } sprite)
        {
            yield return (atlas, sprite.vertexIndices);
            yield break;
        }

        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            yield break;
        }

        foreach (var mosaic in ui.mosaicInstances)
        {
            foreach (var multi in mosaic._multisprites)
            {
                if (multi is null || multi.manager != mosaic || !(ReferenceEquals(multi, part.Owner) || (multi.client is { } c && ReferenceEquals(c, part.Owner))))
                {
                    continue;
                }

                for (var k = 0; k < multi._spriteCount; k++)
                {
                    yield return (mosaic, multi._sprites[k].vertexIndices);
                }
            }
        }
    }

    private static string Show(Rect r) =>
        string.Create(CultureInfo.InvariantCulture, $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})");

    private static string Show(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.x:0},{p.y:0})");

    public static bool AnswersTouches(World world) => Buttons(world).Count > 0;

    /// <summary>The states on the stack, bottom first, with their status: where a fault leaves the player.</summary>
    public static string StackText() => GameStateManager.HasInstance()
        ? string.Join(", ", Stack.gameStateList.Select(s => s.GetType().Name + " " + s.gameStateStatus.ToString().Replace("STATE_", string.Empty, StringComparison.Ordinal).ToLowerInvariant()))
        : "no state";

    /// <summary>
    /// Opens the screen from <paramref name="home"/>, then takes the back key (unless <paramref name="back"/> is off)
    /// and each button it shows, each after <paramref name="home"/> and <paramref name="open"/> again when the one
    /// before left the screen. False when the game quit (the world is done with).
    /// </summary>
    /// <param name="quits">Actions by name that end the game on purpose (the quit question's yes).</param>
    /// <param name="skip">Buttons of the screen to leave untapped (a list's other items, tapped at another size).</param>
    /// <param name="later">Ranks the buttons by name, low first: what leaves the screen for good (into a game, out of one) goes late.</param>
    /// <param name="onward">The screen an action by name leads on to, when the walk is to take that one apart too (once it is up after the action).</param>
    public bool Probe(string screen, Action open, Func<bool> isUp, Action home, bool back = true, Func<string, bool>? quits = null, Func<Button, bool>? skip = null, Func<string, int>? later = null, Func<string, Onward?>? onward = null) =>
        Probe(screen, open, isUp, home, back, quits, skip, later, onward, reached: false);

    private bool Probe(string screen, Action open, Func<bool> isUp, Action home, bool back, Func<string, bool>? quits, Func<Button, bool>? skip, Func<string, int>? later, Func<string, Onward?>? onward, bool reached)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(isUp);
        ArgumentNullException.ThrowIfNull(home);
        if (!reached)
        {
            home();
            Open(screen, open, isUp);
        }

        var (shown, misses) = Reach(w.World);
        if (shown.Count == 0)
        {
            Faults.Add($"{size} {screen}: nothing on it answers a finger ({StackText()})");
        }

        Faults.AddRange(misses.Concat(DrawnOver(w.World)).Select(fault => $"{size} {screen}: {fault}"));

        var buttons = shown.Where(b => skip?.Invoke(b) != true).ToList();
        var actions = new List<(string Name, Action Act)>();
        if (back)
        {
            actions.Add((BackKey, () => w.Harness.TapKey(KeyCode.Escape)));
        }

        // what ends the game goes last
        actions.AddRange(buttons.OrderBy(b => quits?.Invoke(b.Name) == true).ThenBy(b => later?.Invoke(b.Name) ?? 0).Select(b => (b.Name, (Action)(() => w.Harness.Tap(b.At)))));
        for (var i = 0; i < actions.Count; i++)
        {
            if (i > 0 && !isUp())
            {
                home();
                Open(screen, open, isUp);
            }

            var (name, act) = actions[i];
            Last = $"{screen}: {name}";
            if (Environment.GetEnvironmentVariable("ANSWER_LOG") is { } log)
            {
                File.AppendAllText(log, $"{size} {Last}\n");
            }

            act();
            Actions++;
            var fault = Await(quits?.Invoke(name) == true);
            if (fault is not null)
            {
                Faults.Add($"{size} {screen}: {name} {fault}");
            }

            if (w.World.HasQuit)
            {
                return false;
            }

            // A screen the action led on to, taken apart from there; again later by the same road.
            if (fault is null && onward?.Invoke(name) is { } next && next.IsUp())
            {
                w.Step(30);
                var road = act;
                Followed.Add($"{screen} {name}: {next.Screen}");
                if (!Probe($"{screen} {name}: {next.Screen}", () => { Open(screen, open, isUp); road(); }, next.IsUp, home, true, null, next.Skip, next.Later, null, reached: true))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The frames after an action until the screen answers a finger for a while; a fault when it does not, or quits unasked.</summary>
    public string? Await(bool mayQuit)
    {
        var lasting = 0;
        for (var f = 1; f <= WaitFrames; f++)
        {
            w.Step();
            if (w.World.HasQuit)
            {
                return mayQuit ? null : "quits the game";
            }

            if (f < SettleFrames || f % Every != 0)
            {
                continue;
            }

            lasting = AnswersTouches(w.World) ? lasting + Every : 0;
            if (lasting >= LastingFrames)
            {
                return null;
            }
        }

        return $"leaves nothing that answers a finger for {WaitFrames / 60} s ({StackText()})";
    }

    private void Open(string screen, Action open, Func<bool> isUp)
    {
        open();
        w.RunUntil(isUp, WaitFrames, $"{screen} is up ({StackText()})");

        // its parts move in before they take a finger
        w.Step(30);
    }

    private static bool Within(SceneObject? hit, SceneObject? part)
    {
        if (part is null)
        {
            return false;
        }

        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == part)
            {
                return true;
            }
        }

        return false;
    }
}
