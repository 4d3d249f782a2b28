/*
 * Covers the way from a page's JSON to the game's input. PageEvent.Parse turns the bytes into an
 * event or null, InputRelay.Add takes an event together with the number of the page it came from,
 * and Apply carries what was added into an InputSource as fingers and keys, returning how many
 * events took effect. The tests therefore add, apply, and only then look at the source.
 */
using System.Text;
using Host.Serve;
using Platform.Input;

namespace Host.Tests.Serve;

public sealed class InputRelayTests
{
    /// <summary>
    /// Fields may come in any order, and unknown ones are skipped even when nested. Window and
    /// play-again events carry their width and height in X and Y, and key events leave the pointer
    /// and position at zero.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"d","p":1,"x":10.5,"y":20}""", "Down", 1L, 10.5f, 20f)]
    [InlineData("""{"x":3,"y":4,"t":"m","p":7,"extra":{"a":1}}""", "Move", 7L, 3f, 4f)]
    [InlineData("""{"t":"u","p":0,"x":0,"y":0}""", "Up", 0L, 0f, 0f)]
    [InlineData("""{"t":"c","p":2,"x":1,"y":1}""", "Cancel", 2L, 1f, 1f)]
    [InlineData("""{"t":"kd","k":"Escape"}""", "KeyDown", 0L, 0f, 0f)]
    [InlineData("""{"t":"ku","k":"Escape"}""", "KeyUp", 0L, 0f, 0f)]
    [InlineData("""{"t":"win","w":780,"h":600,"r":1.5}""", "Window", 0L, 780f, 600f)]
    [InlineData("""{"t":"again","w":1024,"h":768,"r":1}""", "PlayAgain", 0L, 1024f, 768f)]
    public void PageEventsAreRead(string json, string kind, long pointer, float x, float y)
    {
        var e = PageEvent.Parse(Encoding.UTF8.GetBytes(json));

        Assert.NotNull(e);
        Assert.Equal((kind, pointer, x, y), (e.Value.Kind.ToString(), e.Value.Pointer, e.Value.X, e.Value.Y));
    }

    /// <summary>
    /// Bad input gives null, not an exception. The cases cover broken or cut-off JSON, missing
    /// fields, pointers that are negative, fractional, too large or quoted, unknown types, keys and
    /// modes, and sizes or ratios out of range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"t":"d","p":1,"x":1}""")]
    [InlineData("""{"t":"d","p":-1,"x":1,"y":1}""")]
    [InlineData("""{"t":"d","p":1.5,"x":1,"y":1}""")]
    [InlineData("""{"t":"d","p":1e300,"x":1,"y":1}""")]
    [InlineData("""{"t":"d","p":"1","x":1,"y":1}""")]
    [InlineData("""{"t":"z","p":1,"x":1,"y":1}""")]
    [InlineData("""{"t":"kd","k":"F5"}""")]
    [InlineData("""{"t":"d","p":1,"x":1,"y":1""")]
    [InlineData("""{"t":"d","p":1,"x":{"a":{"b":1}},"y":1}""")]
    [InlineData("""{"t":"win","w":780,"h":600}""")]
    [InlineData("""{"t":"win","w":0,"h":600,"r":1}""")]
    [InlineData("""{"t":"win","w":780,"h":1e9,"r":1}""")]
    [InlineData("""{"t":"again","w":780,"h":600,"r":100}""")]
    [InlineData("""{"t":"open","m":"golf"}""")]
    [InlineData("""{"t":"open"}""")]
    public void MalformedOrForeignEventsAreDropped(string json) =>
        Assert.Null(PageEvent.Parse(Encoding.UTF8.GetBytes(json)));

    [Theory]
    [InlineData("trickshot", "TRICK_SHOT")]
    [InlineData("Pavex", "PAVEX")]
    [InlineData("balconyshot", "BALCONY_SHOT")]
    public void AModeToOpenIsARequestToTheHostNotInput(string name, string mode)
    {
        // The doubled dollar sign makes single braces literal JSON, so only {{name}} is filled in.
        var e = PageEvent.Parse(Encoding.UTF8.GetBytes($$"""{"t":"open","m":"{{name}}"}"""));

        Assert.NotNull(e);
        Assert.True(e.Value.IsRequest);
        Assert.Equal((PageEventKind.OpenMode, mode), (e.Value.Kind, e.Value.Mode.ToString()));
        var relay = new InputRelay();
        var source = new InputSource();
        relay.Add(1, e.Value);
        // Zero means the relay counted nothing: a request added to it by mistake must not turn
        // into a finger.
        Assert.Equal(0, relay.Apply(source, 10, 10));
        Assert.False(source.IsFingerDown(0));
    }

    [Fact]
    public void PointersBecomeFingersOnTheScreenWithItsOriginAtTheBottomLeft()
    {
        var relay = new InputRelay();
        var source = new InputSource();
        // Pages 1 and 2 both use pointer 5 and must still get a finger each, because a contact is
        // known by its page and pointer together.
        relay.Add(1, new PageEvent(PageEventKind.Down, 5, 100, 30));
        relay.Add(2, new PageEvent(PageEventKind.Down, 5, 900, 900));
        // Pointer 6 never went down, so its move is dropped and Apply below counts two events, not
        // three.
        relay.Add(1, new PageEvent(PageEventKind.Move, 6, 1, 1));
        var state = new InputState(source);

        Assert.Equal(2, relay.Apply(source, 480, 320));
        state.BeginFrame(1 / 60f);

        var touches = state.Touches.OrderBy(t => t.FingerId).ToList();
        Assert.Equal([0, 1], touches.Select(t => t.FingerId));
        // The page measures y from the top, so 30 becomes 320 - 30 = 290.
        Assert.Equal((100f, 290f), (touches[0].Position.x, touches[0].Position.y));
        // The press at (900, 900) lies outside the 480 by 320 screen and is held to its edge: x =
        // 480, y = 320 - 320 = 0.
        Assert.Equal((480f, 0f), (touches[1].Position.x, touches[1].Position.y));
    }

    [Fact]
    public void EachNewContactTakesTheFreeFingerThatWentDownLongestAgoSoAQuickTapIsNotTheLastOneBouncing()
    {
        var relay = new InputRelay();
        var source = new InputSource();
        // Finds the finger a press was given by comparing the ids down before and after it. Single
        // fails the test if no new finger, or more than one, went down.
        int Press(long pointer)
        {
            var before = Enumerable.Range(0, InputRelay.MaxFingers).Where(source.IsFingerDown).ToList();
            relay.Add(1, new PageEvent(PageEventKind.Down, pointer, 5, 5));
            relay.Apply(source, 10, 10);
            return Enumerable.Range(0, InputRelay.MaxFingers).Single(id => source.IsFingerDown(id) && !before.Contains(id));
        }

        // Press and lift go through separate Apply calls, so the finger is seen down in between.
        int Tap(long pointer)
        {
            var finger = Press(pointer);
            relay.Add(1, new PageEvent(PageEventKind.Up, pointer, 5, 5));
            relay.Apply(source, 10, 10);
            return finger;
        }

        // taps one after another, then a finger held while the next ones tap: the taps go round the ids it leaves free
        var fingers = new List<int> { Tap(1), Tap(2), Tap(3), Press(4) };
        for (var pointer = 5; pointer < 15; pointer++)
        {
            fingers.Add(Tap(pointer));
        }

        // The first four contacts take 0 to 3, and 3 stays held. Pointers 5 to 10 take 4 to 9,
        // pointers 11 to 13 take 0 to 2, and pointer 14 passes over the held 3 and takes 4.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 4], fingers);
        Assert.True(source.IsFingerDown(3));
    }

    [Fact]
    public void APageThatGoesAwayLiftsItsFingersAndKeysAndLeavesTheOthers()
    {
        var relay = new InputRelay();
        var source = new InputSource();
        relay.Add(1, new PageEvent(PageEventKind.Down, 1, 10, 10));
        relay.Add(1, new PageEvent(PageEventKind.KeyDown, 0, 0, 0, KeyCode.Escape));
        // The key goes down twice with no lift between, as a held key repeats; one disconnect must
        // still release it.
        relay.Add(1, new PageEvent(PageEventKind.KeyDown, 0, 0, 0, KeyCode.Escape));
        relay.Add(2, new PageEvent(PageEventKind.Down, 1, 20, 20));
        relay.Apply(source, 100, 100);
        Assert.True(source.IsFingerDown(0) && source.IsFingerDown(1) && source.IsKeyDown(KeyCode.Escape));

        relay.Disconnect(1);
        // A lift arriving after its page has gone. Page 2 holds a pointer with the same number,
        // and its finger must stay down.
        relay.Add(1, new PageEvent(PageEventKind.Up, 1, 10, 10));
        relay.Apply(source, 100, 100);

        Assert.False(source.IsFingerDown(0));
        Assert.True(source.IsFingerDown(1));
        Assert.False(source.IsKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void FingersPastTheLimitAreIgnoredAndTheirLiftsDoNoHarm()
    {
        var relay = new InputRelay();
        var source = new InputSource();
        // The bound is inclusive, so one press more than the limit is sent, with pointers 0 to
        // MaxFingers.
        for (int p = 0; p <= InputRelay.MaxFingers; p++)
        {
            relay.Add(1, new PageEvent(PageEventKind.Down, p, 1, 1));
        }

        Assert.Equal(InputRelay.MaxFingers, relay.Apply(source, 10, 10));
        // This pointer got no finger, so its lift is not counted; the 1 returned below comes from
        // lifting pointer 0 alone.
        relay.Add(1, new PageEvent(PageEventKind.Up, InputRelay.MaxFingers, 1, 1));
        relay.Add(1, new PageEvent(PageEventKind.Up, 0, 1, 1));
        Assert.Equal(1, relay.Apply(source, 10, 10));
        Assert.False(source.IsFingerDown(0));
    }
}
