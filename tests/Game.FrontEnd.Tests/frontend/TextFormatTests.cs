namespace Game.Tests.frontend;

/// <summary>String-table patterns filled into a caller's buffer read as the string form does, broken ones too.</summary>
public sealed class TextFormatTests
{
    [Theory]
    [InlineData("{0} points: {1} more than your old best.", 64)]
    [InlineData("You are now {1} with {0} XP.", 64)]
    [InlineData("{{0}} is {0}", 64)]
    [InlineData("{0} and {2}", 64)]
    [InlineData("{oops", 64)]
    [InlineData("{0} points: {1} more than your old best.", 8)]
    public void APatternFilledIntoABufferReadsAsItsStringForm(string pattern, int room)
    {
        using var kit = new KitWorld();
        var buffer = new char[room];
        Assert.Equal(TextFormat.Safe(pattern, 12345, "Rookie"), TextFormat.Safe(buffer, pattern, 12345, "Rookie").ToString());
    }
}
