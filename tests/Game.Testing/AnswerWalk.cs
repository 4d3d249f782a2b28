using Platform.Canvas;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// On a screen, the back key and then each button a finger reaches, one at a time and each from the screen
/// afresh: every one must leave the player, within a bounded time, on a screen that answers a finger (a
/// button drawn where a tap reaches it), or quit the game where that is what it does.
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

    /// <summary>A button as the player finds it: what it is and where its middle is drawn (pixels from the bottom-left).</summary>
    public readonly record struct Button(string Name, Vector2 At);

    /// <summary>
    /// A screen an action may lead on to that the walk takes apart in its turn (a level select a game's
    /// button opens): its back key and buttons, each reached again by the same road.
    /// </summary>
    public sealed record Onward(string Screen, Func<bool> IsUp, Func<Button, bool>? Skip = null, Func<string, int>? Later = null);

    /// <summary>Every button a finger reaches now: drawn, taking touches, its middle on the screen and nothing over it that takes the touch first.</summary>
    public static IReadOnlyList<Button> Buttons(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        float width, height;
        using (world.MakeCurrent())
        {
            (width, height) = (Platform.Device.CurrentDevice.Width, Platform.Device.CurrentDevice.Height);
        }

        var canvas = CanvasSystem.Of(world);
        var buttons = new List<Button>();
        var seen = new HashSet<object>();
        foreach (var part in ScreenLayout.Parts(world))
        {
            var at = part.Rect.center;
            if (!part.Touchable || at.x < 0f || at.y < 0f || at.x >= width || at.y >= height || !seen.Add(part.Client ?? part.Owner))
            {
                continue;
            }

            var over = canvas?.HitTest(world, at);
            var reached = part.Overlay
                ? over is not null && Within(over.SceneObject, part.Client)
                : over is null && InputManager.touchEnabled;
            if (reached)
            {
                buttons.Add(new Button(part.What, at));
            }
        }

        return buttons;
    }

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

        var shown = Buttons(w.World);
        if (shown.Count == 0)
        {
            Faults.Add($"{size} {screen}: nothing on it answers a finger ({StackText()})");
        }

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

    private static bool Within(SceneObject hit, SceneObject? part)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == part)
            {
                return true;
            }
        }

        return false;
    }
}
