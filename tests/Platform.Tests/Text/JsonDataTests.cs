/*
 * Fixes the contract of a JSON reader and writer that works on plain dictionaries, lists, strings,
 * longs, doubles, booleans and null. Parse answers null for malformed text, while TryParse also
 * tells that apart from a real JSON null. Serialize throws ArgumentException for values JSON
 * cannot express. The last tests feed in broken surrogates and randomly damaged documents, where
 * an escaping exception is itself the failure.
 */
using System.Globalization;
using Platform.Text;

namespace Platform.Tests.Text;

public class JsonDataTests
{
    [Fact]
    public void NestedTablesAndListsRoundTrip()
    {
        // Whole numbers are written as long because Parse returns long, and a boxed int does not
        // equal a boxed long. The score is too large for an int, and the empty list and table must
        // come back as such, not as null.
        var value = new Dictionary<string, object?>
        {
            ["url"] = "http://cdn.example/dlc",
            ["data"] = new List<object?> { "PX_Argentina", "BS_Brazil", new List<object?>(), new Dictionary<string, object?>() },
            ["nested"] = new Dictionary<string, object?>
            {
                ["score"] = 123456789012L,
                ["ratio"] = 0.1,
                ["neg"] = -2.5e-8,
                ["ok"] = true,
                ["no"] = false,
                ["none"] = null,
                ["text"] = "quote \" back \\ slash / tab \t newline \n é 日本 😀 \u0001",
                ["rows"] = new List<object?> { new Dictionary<string, object?> { ["a"] = 1L }, new List<object?> { 2L, null } },
            },
        };

        var text = JsonData.Serialize(value);
        Assert.Equal(value, JsonData.Parse(text));
        Assert.Equal(value, JsonData.Parse(JsonData.Serialize(value, indented: true)));
        // Readable text stays unescaped (characters outside the basic plane are escaped).
        Assert.Contains("é 日本", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The spelling decides the type: "1.0" and "1e2" are whole in value but become doubles. One
    /// past long.MaxValue no longer fits a long and falls back to double instead of failing, and a
    /// quoted "7" stays a string.
    /// </summary>
    [Theory]
    [InlineData("1", 1L)]
    [InlineData("-0", 0L)]
    [InlineData("1.0", 1.0)]
    [InlineData("1e2", 100.0)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", 9223372036854775808.0)]
    [InlineData("\"7\"", "7")]
    [InlineData("true", true)]
    public void NumbersBecomeLongWhenWholeAndDoubleOtherwise(string text, object expected)
    {
        Assert.Equal(expected, JsonData.Parse(text));
    }

    /// <summary>
    /// The reader is strict: no trailing commas, comments, single quotes, bare keys, leading zeros
    /// or second root value. "1e400" is valid grammar but overflows a double, so it is refused
    /// rather than read as infinity. The last case is a UTF-8 byte order mark wrongly decoded as
    /// three characters.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{a:1}")]
    [InlineData("tru")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("01")]
    [InlineData("1e400")]
    [InlineData("\"unterminated")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("// comment\n1")]
    [InlineData("[1] [2]")]
    [InlineData("\u00ef\u00bb\u00bf{}")]
    public void MalformedJsonGivesNull(string? text)
    {
        Assert.Null(JsonData.Parse(text));
        Assert.False(JsonData.TryParse(text, out _));
    }

    [Fact]
    public void DepthIsBoundedBothWays()
    {
        // The limit is 64 levels, inclusive: 64 nested lists parse and 65 do not.
        Assert.Null(JsonData.Parse(new string('[', 65) + new string(']', 65)));
        Assert.NotNull(JsonData.Parse(new string('[', 64) + new string(']', 64)));

        var loop = new List<object?>();
        // A list that contains itself has no bottom. The depth limit turns it into an
        // ArgumentException; unbounded recursion would overflow the stack and end the process.
        loop.Add(loop);
        Assert.Contains("deeper", Assert.Throws<ArgumentException>(() => JsonData.Serialize(loop)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void JsonNullIsToldApartFromMalformedText()
    {
        // Parse returns null for this text too, so the boolean is the only way to tell a valid
        // null from damage.
        Assert.True(JsonData.TryParse("null", out var value));
        Assert.Null(value);
        Assert.Equal("null", JsonData.Serialize(null));
    }

    [Fact]
    public void SerializeUsesTheInvariantCultureAndRefusesWhatJsonCannotHold()
    {
        var saved = CultureInfo.CurrentCulture;
        // French writes 1.5 as "1,5", which inside an array would read as two numbers.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            // A char has no JSON type of its own and is written as a one-letter string.
            Assert.Equal("[1.5,0.25,3,\"x\"]", JsonData.Serialize(new object[] { 1.5, 0.25f, 3, 'x' }));
            Assert.Equal("{\"a\":\"b\"}", JsonData.Serialize(new Dictionary<string, string> { ["a"] = "b" }));
        }
        finally
        {
            // Restored in finally so that a failed assertion does not leave later code on this
            // thread with the French culture.
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Throws<ArgumentException>(() => JsonData.Serialize(double.NaN));
        Assert.Throws<ArgumentException>(() => JsonData.Serialize(new Dictionary<int, string> { [1] = "a" }));
        // The message has to name the type that could not be written.
        Assert.Contains("Object", Assert.Throws<ArgumentException>(() => JsonData.Serialize(new object())).Message, StringComparison.Ordinal);
    }
    [Fact]
    public void LoneSurrogatesEscapedOrRawAreMalformedNotAnException()
    {
        // The first three hold the surrogate as a JSON escape, the last three as a raw character
        // in the text; each way is tried in a value and in a key.
        string[] cases =
        [
            "{\"name\":\"\\ud83d\"}",
            "[\"\\udc00 tail\"]",
            "{\"\\ud83d\":1}",
            "\"\ud83d\"",
            "{\"a\":\"x\udc00\"}",
            "{\"\ud800\":true}",
        ];
        foreach (var text in cases)
        {
            // The text is passed as the failure message, to show which case broke.
            Assert.False(JsonData.TryParse(text, out var value), text);
            Assert.Null(value);
        }

        // A proper pair, escaped, still reads.
        Assert.Equal("\ud83d\ude00", JsonData.Parse("\"\\ud83d\\ude00\""));
    }

    [Fact]
    public void MutatedDocumentsNeverThrow()
    {
        const string Seed = """
            {"scores":[{"name":"Ana \u00e9","score":1200,"rank":1.5e2,"flags":[true,false,null]},
             {"name":"\ud83d\ude00 Bo","score":-7,"text":"line\nnext \"quoted\" \\ end"}],
             "page":{"next":"http://127.0.0.1/x?y=1","size":20},"empty":{},"list":[]}
            """;
        var mutator = new Mutator(20);
        var parsed = 0;
        for (var i = 0; i < 5000; i++)
        {
            var text = mutator.Mutate(Seed);
            // An exception here fails the test by itself; the count only shows that the mutations
            // are neither too mild nor too harsh.
            if (JsonData.TryParse(text, out _))
            {
                parsed++;
            }
        }

        // The damage reaches both sides: some documents survive it, most do not.
        Assert.InRange(parsed, 1, 4999);
    }
}
