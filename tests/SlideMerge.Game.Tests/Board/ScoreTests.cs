/*
 * Covers the score as text, the best score kept in preferences, and the key of the daily counter.
 * The best-score tests put a string into a MemoryPreferenceStore before the game is built on it,
 * then read both the store and the labels. Handing the same store to a second game stands for
 * closing and reopening the app.
 */
using SlideMerge.Engine.Storage;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Board;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Board;

public class ScoreTests
{
    /// <summary>
    /// From ten million on, the score is shown in thousands with two decimals, so 12345678 becomes
    /// 12345.68K; 9999999 is still written out.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(9999999L, "9999999")]
    [InlineData(10000000L, "10000.00K")]
    [InlineData(12345678L, "12345.68K")]
    public void ScoreText(long score, string text) => Assert.Equal(text, GameUIPanelScript.GetFenShuChange(score));

    private static Text Label(HeadlessGame g, string name) => g.Find("GamePanel/Game/" + name).GetComponent<Text>()!;

    [Fact]
    public void BestScoreFollowsTheScoreOnceReachedAndSurvivesRestarts()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.TotIntegral, "6");
        using (var game = new HeadlessGame(prefs: prefs))
        {
            // SetIntegral adds to the score: 4 stays below the stored 6, 4 + 2 only equals it, and
            // 8 more makes 14, which becomes the new best.
            var board = BoardFixture.StartedBoard(game);
            board.SetIntegral(4);
            Assert.Equal("6", prefs.GetString(PrefKeys.TotIntegral));
            Assert.Equal("最高分数:6", Label(game, "FenShu1").Content);
            board.SetIntegral(2);
            board.SetIntegral(8);
            Assert.Equal("14", prefs.GetString(PrefKeys.TotIntegral));
            Assert.Equal("分数:14", Label(game, "FenShu2").Content);

            board.ReStartGame();
            game.Run(50);
            Assert.Equal("分数:0", Label(game, "FenShu2").Content);
            Assert.Equal("最高分数:14", Label(game, "FenShu1").Content);
        }
        // No game is started here: the first frame alone must show the stored best.
        using var again = new HeadlessGame(prefs: prefs);
        again.Frame();
        Assert.Equal("最高分数:14", Label(again, "FenShu1").Content);
    }

    /// <summary>
    /// None of these can be read as a long, the last because it is too large. The merge of two 8s
    /// scores 8, and that must replace the stored text.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    public void ABrokenBestScoreDoesNotStopTheBoard(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.TotIntegral, stored);
        using var game = new HeadlessGame(prefs: prefs);
        var board = BoardFixture.StartedBoard(game);
        BoardFixture.SetRow(board, 0, 8, 8, 0, 0, 0);
        board.SetLeftDir();
        Assert.Equal("8", prefs.GetString(PrefKeys.TotIntegral));
        Assert.Equal("最高分数:8", Label(game, "FenShu1").Content);
    }

    [Fact]
    public void TheDailyCounterKeyIsTheSameAllDayAndCultureFree()
    {
        var morning = new DateTime(2024, 5, 3, 0, 0, 1);
        var night = new DateTime(2024, 5, 3, 23, 59, 59);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // This culture's default calendar is not Gregorian, so a date formatted by the current
            // culture would show another year.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal(PrefKeys.Daily2048(morning.Date), PrefKeys.Daily2048(night.Date));
            Assert.Equal("2048_202452024-05-03", PrefKeys.Daily2048(night));
            Assert.NotEqual(PrefKeys.Daily2048(morning), PrefKeys.Daily2048(morning.AddDays(1)));
        }
        finally
        {
            // Restored even when an assertion throws, or later tests on this thread could run
            // under the changed culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
