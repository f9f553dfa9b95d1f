/*
 * Loads the real scene into the headless game and checks that the objects the scripts look up are
 * there. Breaches does the main work: it activates the whole tree, opens and closes each panel and
 * returns the log lines that report a failed lookup or an exception. One test expects that list to
 * be empty, another renames an object first and expects its path in the list. The remaining tests
 * compare the panel types in the code with the scene and load the scene without a game.
 */
using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Board;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Frame;

/// <summary>
/// The scene files and the scripts agree: with every script woken and every panel opened, no object a
/// script needs is missing and nothing fails. A renamed object is reported by its path.
/// </summary>
public class SceneContractTests
{
    /// <summary>Wakes every script (hidden ones too), opens and closes every panel, and gives back what broke.</summary>
    private static List<string> Breaches(HeadlessGame game)
    {
        // The list is copied before anything is activated, because a waking script may change the
        // tree being walked.
        foreach (var o in game.Scene.Root.DescendantsAndSelf().ToList()) o.SetActive(true);
        game.Frame();
        var panels = game.Scene.Root.DescendantsAndSelf().SelectMany(o => o.Components.OfType<BasePanel>()).ToList();
        Assert.NotEmpty(panels);
        foreach (var p in panels)
        {
            p.Open();
            // Each panel gets 400 ms of game time while open, so failures in its opening steps
            // reach the log before it is hidden.
            game.Run(400);
            p.Hide();
            game.Frame();
        }
        // The extra half second lets work that outlasts the last panel still log its errors.
        game.Run(500);
        return game.Logs.Where(l => l.StartsWith(SceneLookups.ContractError, StringComparison.Ordinal) || l.Contains("Exception")).ToList();
    }

    [Fact]
    public void EveryScriptFindsWhatItNeedsAndEveryPanelOpens()
    {
        using var game = new HeadlessGame();
        var breaches = Breaches(game);
        // The breaches are joined into the failure message, so one run names them all.
        Assert.True(breaches.Count == 0, string.Join("\n", breaches));
        Assert.NotNull(GameUIPanelScript.instance);
        Assert.NotNull(GameResScript.instance);
        Assert.NotNull(GameData.instance);
        Assert.NotNull(GlobalOperate.instance);
        Assert.Equal(25, GameUIPanelScript.instance!.itemArray.Length);
    }

    /// <summary>
    /// The reported path is the one the script looks up, not always the renamed object: renaming
    /// MeiRi is reported as the missing MeiRi/Button below it.
    /// </summary>
    [Theory]
    [InlineData("OperatePanel/Panel/MeiRi", "OperatePanel/Panel/MeiRi/Button")]
    [InlineData("PersonalPanel/Panel/ZhuXiaoBtn", "PersonalPanel/Panel/ZhuXiaoBtn")]
    [InlineData("PersonalPanel/Panel/SoundToggle", "PersonalPanel/Panel/SoundToggle")]
    [InlineData("ConfirmPanel/Panel/CancelBtn", "ConfirmPanel/Panel/CancelBtn")]
    [InlineData("Dialog/Panel/OKBtn", "Dialog/Panel/OKBtn")]
    [InlineData("ResultPanel/Panel/TiXianSucess", "ResultPanel/Panel/TiXianSucess")]
    [InlineData("YinDaoPanel/BlackBG", "YinDaoPanel/BlackBG")]
    [InlineData("GamePanel/Game/HelpPanel/CloseBtn", "GamePanel/Game/HelpPanel/CloseBtn")]
    [InlineData("GamePanel/Game/FenShu1", "GamePanel/Game/FenShu1")]
    [InlineData("Toast/ToastLayout/Text", "Toast/ToastLayout/Text")]
    [InlineData("LoginPanel/GuestLogin", "LoginPanel/GuestLogin")]
    [InlineData("LoginPanel/DialogPanel/DontAgreeBtn", "LoginPanel/DialogPanel/DontAgreeBtn")]
    public void ARenamedObjectIsReportedByItsPath(string renamed, string reported)
    {
        using var game = new HeadlessGame();
        var o = game.Find(renamed);
        // The rename comes before the first frame, so the scripts woken in Breaches meet the
        // changed name.
        o.Name += "Renamed";
        var breaches = Breaches(game);
        // The quotes pin the whole path, so a longer path that merely contains this one does not
        // match.
        Assert.Contains(breaches, l => l.Contains("'" + reported + "'"));
    }

    [Fact]
    public void EveryPanelOfTheGameHasItsObjectInTheScene()
    {
        using var game = new HeadlessGame();
        var placed = game.Scene.Root.DescendantsAndSelf().SelectMany(o => o.Components.OfType<BasePanel>()).Select(p => p.GetType()).ToHashSet();
        // Abstract panel types are left out, since they cannot be placed in a scene. A new
        // concrete panel fails this test until an object in the scene carries it.
        var panels = typeof(BasePanel).Assembly.GetTypes().Where(t => !t.IsAbstract && typeof(BasePanel).IsAssignableFrom(t));
        Assert.Empty(panels.Where(t => !placed.Contains(t)).Select(t => t.Name));
    }

    [Fact]
    public void EveryScriptNamedInTheSceneExists()
    {
        var dir = GameAssets.FindDirectory();
        var scene = GameAssets.LoadScene(dir, GameAssets.LoadSprites(dir));
        Assert.NotEmpty(scene.Root.DescendantsAndSelf().SelectMany(o => o.Components.OfType<Behaviour>()));
    }
}
