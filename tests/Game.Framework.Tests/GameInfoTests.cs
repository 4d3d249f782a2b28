/*
 * Checks that GameInfo.Name is neither null nor empty.
 */
namespace Game.Tests;

public class GameInfoTests
{
    [Fact]
    public void GameHasAName() => Assert.False(string.IsNullOrEmpty(GameInfo.Name));
}
