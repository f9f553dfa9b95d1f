/*
 * Starts a game the way a player does, by tapping the start button, and checks that the state goes
 * from 0 to 1, one tile appears and the button hides.
 */
using SlideMerge.Game.Board;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Board;

public class SmokeTests
{
    [Fact]
    public void StartButtonShowsOneTile()
    {
        using var game = new HeadlessGame();
        game.Frame();
        Assert.Equal(0, game.Script<GameUIPanelScript>().gamestate);
        game.Tap("GamePanel/Game/StartBtn");
        // Lets game time pass so the start has finished before the board is read.
        game.Run(200);
        var board = game.Script<GameUIPanelScript>();
        Assert.Equal(1, board.gamestate);
        Assert.Single(BoardFixture.Values(board).Cast<long>(), v => v != 0);
        Assert.Equal("分数:0", game.Find("GamePanel/Game/FenShu2").GetComponent<SlideMerge.Engine.UI.Text>()!.Content);
        Assert.False(game.Find("GamePanel/Game/StartBtn").ActiveSelf);
    }
}
