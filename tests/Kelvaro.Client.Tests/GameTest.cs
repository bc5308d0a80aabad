namespace Kelvaro.Client.Tests;

/// <summary>
/// A client test: each test gets a game of its own, made in its constructor so that the game is the
/// current one of the whole test — of the test method and of every async helper it awaits (a game made
/// inside an awaited helper would be that helper's only). The test's fixture takes this game.
/// </summary>
public abstract class GameTest
{
    protected GameTest() => KelvaroGame.Start();
}
