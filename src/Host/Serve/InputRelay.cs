using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Platform.Input;
using Platform.Maths;

namespace Host.Serve;

internal enum PageEventKind
{
    Down,
    Move,
    Up,
    Cancel,
    KeyDown,
    KeyUp,

    /// <summary>The page's window: its size in CSS pixels (X, Y) and its device pixel ratio.</summary>
    Window,

    /// <summary>Open a mode's level select from the main menu.</summary>
    OpenMode,

    /// <summary>Start a fresh game after the last one quit, in the page's window (as <see cref="Window"/>).</summary>
    PlayAgain,
}

/// <summary>
/// One event from a page: a pointer in canvas pixels (top-left origin), a key, or a request to the host
/// (its window, a mode to open, a fresh game).
/// </summary>
internal readonly record struct PageEvent(PageEventKind Kind, long Pointer, float X, float Y, KeyCode Key = default, float Ratio = 0,
    Game.PluginManager.eGameType Mode = default)
{
    /// <summary>Larger windows than this (CSS pixels a side) are no page's.</summary>
    public const double MaxWindow = 100_000;

    /// <summary>Larger device pixel ratios than this are no browser's.</summary>
    public const double MaxRatio = 16;

    /// <summary>A request to the host rather than input for the game.</summary>
    public bool IsRequest => Kind is PageEventKind.Window or PageEventKind.OpenMode or PageEventKind.PlayAgain;

    /// <summary>
    /// Reads a page's JSON event: <c>{"t":"d|m|u|c","p":id,"x":x,"y":y}</c> for pointers,
    /// <c>{"t":"kd|ku","k":"Escape"}</c> for keys, <c>{"t":"win|again","w":w,"h":h,"r":ratio}</c> for the
    /// window and a fresh game, <c>{"t":"open","m":"trickshot"}</c> for a mode. Anything else, or out of
    /// shape, is null.
    /// </summary>
    public static PageEvent? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 2 });
            string? type = null, key = null, mode = null;
            double x = double.NaN, y = double.NaN, pointer = double.NaN, w = double.NaN, h = double.NaN, r = double.NaN;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                if (!reader.Read())
                {
                    return null;
                }

                switch (name)
                {
                    case "t" when reader.TokenType == JsonTokenType.String:
                        type = reader.GetString();
                        break;
                    case "k" when reader.TokenType == JsonTokenType.String:
                        key = reader.GetString();
                        break;
                    case "p" when reader.TokenType == JsonTokenType.Number:
                        pointer = reader.GetDouble();
                        break;
                    case "x" when reader.TokenType == JsonTokenType.Number:
                        x = reader.GetDouble();
                        break;
                    case "y" when reader.TokenType == JsonTokenType.Number:
                        y = reader.GetDouble();
                        break;
                    case "m" when reader.TokenType == JsonTokenType.String:
                        mode = reader.GetString();
                        break;
                    case "w" when reader.TokenType == JsonTokenType.Number:
                        w = reader.GetDouble();
                        break;
                    case "h" when reader.TokenType == JsonTokenType.Number:
                        h = reader.GetDouble();
                        break;
                    case "r" when reader.TokenType == JsonTokenType.Number:
                        r = reader.GetDouble();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            var kind = type switch
            {
                "d" => PageEventKind.Down,
                "m" => PageEventKind.Move,
                "u" => PageEventKind.Up,
                "c" => PageEventKind.Cancel,
                "kd" => PageEventKind.KeyDown,
                "ku" => PageEventKind.KeyUp,
                "win" => PageEventKind.Window,
                "open" => PageEventKind.OpenMode,
                "again" => PageEventKind.PlayAgain,
                _ => (PageEventKind?)null,
            };
            if (kind is PageEventKind.OpenMode)
            {
                return mode is not null && HostOptions.ModeNames.TryGetValue(mode, out var chosen)
                    ? new PageEvent(PageEventKind.OpenMode, 0, 0, 0, Mode: chosen)
                    : null;
            }

            if (kind is PageEventKind.Window or PageEventKind.PlayAgain)
            {
                return InRange(w, 1, MaxWindow) && InRange(h, 1, MaxWindow) && InRange(r, 0.1, MaxRatio)
                    ? new PageEvent(kind.Value, 0, (float)w, (float)h, Ratio: (float)r)
                    : null;
            }

            if (kind is PageEventKind.KeyDown or PageEventKind.KeyUp)
            {
                // Escape is the phone's back key; the page sends no other key
                return key == "Escape" ? new PageEvent(kind.Value, 0, 0, 0, KeyCode.Escape) : null;
            }

            if (kind is null || !double.IsFinite(pointer) || !double.IsFinite(x) || !double.IsFinite(y)
                || pointer < 0 || pointer > int.MaxValue || pointer != Math.Floor(pointer))
            {
                return null;
            }

            return new PageEvent(kind.Value, (long)pointer, (float)x, (float)y);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public override string ToString() => Kind switch
    {
        PageEventKind.KeyDown or PageEventKind.KeyUp => $"{Kind} {Key}",
        PageEventKind.OpenMode => $"{Kind} {Mode}",
        PageEventKind.Window or PageEventKind.PlayAgain => string.Create(CultureInfo.InvariantCulture, $"{Kind} {X} x {Y} at {Ratio}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{Kind} pointer {Pointer} at ({X}, {Y})"),
    };

    private static bool InRange(double value, double min, double max) => double.IsFinite(value) && value >= min && value <= max;
}

/// <summary>
/// Carries page input to the game. Pages add events from their own threads; the frame loop applies
/// them to the world's input source before the next frame, so they arrive in that frame's input phase
/// as a device's would. Each page's pointers get finger ids of their own (<see cref="FingerIds"/>), and a
/// page that goes away lifts its fingers and keys.
/// </summary>
internal sealed class InputRelay
{
    public const int MaxFingers = FingerIds.MaxFingers;

    private readonly FingerIds _ids = new();
    private readonly ConcurrentQueue<(int Page, PageEvent? Event)> _queue = new();
    private readonly Dictionary<(int Page, long Pointer), int> _fingers = new();
    private readonly Dictionary<int, HashSet<KeyCode>> _keys = new();

    /// <summary>Queues an event of a page (any thread).</summary>
    public void Add(int page, PageEvent e) => _queue.Enqueue((page, e));

    /// <summary>Forgets every finger, key and queued event, for a fresh world (on the frame loop).</summary>
    public void Reset()
    {
        _queue.Clear();
        _fingers.Clear();
        _keys.Clear();
        _ids.Reset();
    }

    /// <summary>Queues the end of a page: its fingers are cancelled and its keys released (any thread).</summary>
    public void Disconnect(int page) => _queue.Enqueue((page, null));

    /// <summary>Drops what the pages sent (while a replay plays, they only watch).</summary>
    public void Discard()
    {
        while (_queue.TryDequeue(out _))
        {
        }
    }

    /// <summary>Applies the queued events, on the frame loop, mapping canvas pixels to the screen (origin at the bottom-left).</summary>
    public int Apply(InputSource source, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var applied = 0;
        while (_queue.TryDequeue(out var item))
        {
            if (item.Event is { } e)
            {
                applied += Apply(source, item.Page, e, screenWidth, screenHeight) ? 1 : 0;
            }
            else
            {
                Release(source, item.Page);
            }
        }

        return applied;
    }

    private bool Apply(InputSource source, int page, PageEvent e, int width, int height)
    {
        var position = new Vector2(Math.Clamp(e.X, 0f, width), Math.Clamp(height - e.Y, 0f, height));
        var known = _fingers.TryGetValue((page, e.Pointer), out var finger);
        switch (e.Kind)
        {
            case PageEventKind.Down when !known:
                finger = _ids.Take(source);
                if (finger < 0)
                {
                    return false;
                }

                _fingers[(page, e.Pointer)] = finger;
                source.Press(finger, position);
                return true;
            case PageEventKind.Down:
            case PageEventKind.Move when known:
                source.Move(finger, position);
                return true;
            case PageEventKind.Up when known:
                _fingers.Remove((page, e.Pointer));
                source.Release(finger, position);
                return true;
            case PageEventKind.Cancel when known:
                _fingers.Remove((page, e.Pointer));
                source.Cancel(finger);
                return true;
            case PageEventKind.KeyDown when !source.IsKeyDown(e.Key):
                Keys(page).Add(e.Key);
                source.PressKey(e.Key);
                return true;
            case PageEventKind.KeyUp when Keys(page).Remove(e.Key) && source.IsKeyDown(e.Key):
                source.ReleaseKey(e.Key);
                return true;
            default:
                // a move or lift of a pointer that is not down, a repeated key: nothing for the game
                return false;
        }
    }

    private void Release(InputSource source, int page)
    {
        foreach (var (key, finger) in _fingers.Where(f => f.Key.Page == page).ToList())
        {
            _fingers.Remove(key);
            source.Cancel(finger);
        }

        if (_keys.Remove(page, out var keys))
        {
            foreach (var key in keys.Where(source.IsKeyDown))
            {
                source.ReleaseKey(key);
            }
        }
    }

    private HashSet<KeyCode> Keys(int page)
    {
        if (!_keys.TryGetValue(page, out var keys))
        {
            keys = new HashSet<KeyCode>();
            _keys[page] = keys;
        }

        return keys;
    }
}
