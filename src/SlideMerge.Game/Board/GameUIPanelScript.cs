using System.Globalization;
using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Board;

/// <summary>
/// The sliding-merge board: 5 × 5 tiles, the moves and merges, the score and best score, today's
/// 2048 counter and the game-over panel. Row 0 is at the top, column 0 at the left.
/// </summary>
public sealed class GameUIPanelScript : BasePanel
{
    public static GameUIPanelScript? instance;

    public int x, y;
    public Vector3[,] vecs = new Vector3[5, 5];
    public Button? startBtn, helpBtn, reStartBtn;

    /// <summary>0 not started, 1 playing, 2 over.</summary>
    public int gamestate;

    public SceneObject? item;
    public ItemScript[] itemArray = Array.Empty<ItemScript>();
    public ItemScript[,] items = new ItemScript[5, 5];
    public long[,]? itemsEquel1;
    public long[,] itemsEquel2 = new long[5, 5];
    public SceneObject? group;
    public long SigIntegral;
    public Text? fenShu1, fenShu2;
    public SceneObject? helpPanel, resultPanel;
    public Button? helpCloseBtn, resultCloseBtn;

    private bool hongBaoSignalled;

    private enum Dir { Left, Right, Up, Down }

    protected override string? ContentPath => "Game";

    protected override IEnumerable<(string path, Action action)> Buttons =>
    [
        ("Game/StartBtn", ReStartGame),
        ("Game/ReStartBtn", ReStartGame),
        ("Game/HelpPanel/CloseBtn", HelpPanelCloseOnClick),
        ("Game/ResultPanel/CloseBtn", ResultPanelCloseOnClick),
    ];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        x = 5;
        y = 5;
        vecs = new Vector3[x, y];
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++)
            {
                vecs[r, c] = Need("Game/Group/Image (" + (5 * r + c).ToString(CultureInfo.InvariantCulture) + ")")?.LocalPosition ?? Vector3.Zero;
            }
        }
        group = Need("Game/Group");
        item = Need("Game/Group/_Item");
        itemArray = new ItemScript[x * y];
        items = new ItemScript[x, y];
        if (group == null || item == null) return;
        for (var i = 0; i < itemArray.Length; i++)
        {
            var copy = item.Clone(group);
            copy.Name = "Item" + i.ToString(CultureInfo.InvariantCulture);
            copy.LocalPosition = Vector3.Zero;
            copy.LocalScale = Vector3.One;
            copy.LocalRotationZ = 0;
            copy.SetActive(true);
            var tile = copy.GetComponent<ItemScript>() ?? (ItemScript)copy.AddComponent(new ItemScript());
            tile.InitItem();
            itemArray[i] = tile;
        }

        fenShu1 = Need<Text>("Game/FenShu1");
        fenShu2 = Need<Text>("Game/FenShu2");
        startBtn = ButtonAt("Game/StartBtn");
        reStartBtn = ButtonAt("Game/ReStartBtn");
        helpCloseBtn = ButtonAt("Game/HelpPanel/CloseBtn");
        resultCloseBtn = ButtonAt("Game/ResultPanel/CloseBtn");
        helpPanel = Need("Game/HelpPanel");
        resultPanel = Need("Game/ResultPanel");
        // The help button alone keeps what it had, as the scene may give it more to do: it is not one of
        // the panel's rewired buttons.
        helpBtn = Need<Button>("Game/HelpBtn");
        helpBtn?.OnClick.AddListener(HelpPanelShowOnClick);

        // The best score is on show from the start.
        if (fenShu1 != null) fenShu1.Content = "最高分数:" + GetFenShuChange(ReadBest());
    }

    /// <summary>
    /// Counts the games started. A step that waited across a restart (the spawn of a move made on the
    /// old board) sees another number when it resumes and drops what it was about to do.
    /// </summary>
    public int GameRound { get; private set; }

    /// <summary>Starts or restarts a game: a cleared board with one tile.</summary>
    public void ReStartGame() => Tasks.Run(ReStartGameAsync, "ReStartGame");

    public async Task ReStartGameAsync()
    {
        var round = ++GameRound;
        startBtn?.GameObject.SetActive(false);
        items = new ItemScript[x, y];
        foreach (var t in itemArray) t.InitItem();
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++)
            {
                var t = itemArray[5 * r + c];
                items[r, c] = t;
                t.GameObject.LocalPosition = vecs[r, c];
            }
        }
        SigIntegral = 0;
        SetIntegralInit();
        gamestate = 1;
        await GetRandomHideItemToShow(1);
        if (round != GameRound) return;
        SetItemEquel1();
    }

    public void SetLeftDir() => ApplyMove(Dir.Left);
    public void SetRightDir() => ApplyMove(Dir.Right);
    public void SetUpDir() => ApplyMove(Dir.Up);
    public void SetDownDir() => ApplyMove(Dir.Down);

    /// <summary>The cells of line <paramref name="line"/> for a direction, from the wall outward.</summary>
    private static (int r, int c) Cell(Dir dir, int line, int k) => dir switch
    {
        Dir.Left => (line, k),
        Dir.Right => (line, 4 - k),
        Dir.Up => (k, line),
        _ => (4 - k, line),
    };

    // The board applies the merge rule line by line to its tiles: the rule says what merges, the
    // tiles do it (score, 2048 counter and animations are theirs), then the line packs to the wall.
    private void ApplyMove(Dir dir)
    {
        AudioSound.instance?.ButtonSound();
        itemsEquel2 = new long[x, y];
        hongBaoSignalled = false;
        for (var line = 0; line < 5; line++)
        {
            for (var k = 0; k < 5; k++)
            {
                var (r, c) = Cell(dir, line, k);
                lineTiles[k] = items[r, c];
                lineValues[k] = items[r, c].num;
            }
            MergeRule.Slide(lineValues, lineAfter, lineOrder, lineMerges);
            foreach (var m in lineMerges) Apply(m);
            for (var k = 0; k < 5; k++)
            {
                var (r, c) = Cell(dir, line, k);
                var tile = lineTiles[lineOrder[k]];
                items[r, c] = tile;
                var p = vecs[r, c];
                tile.Move(p.X, p.Y, p.Z);
            }
        }
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++)
            {
                items[r, c].SetPengInit();
                itemsEquel2[r, c] = items[r, c].num;
            }
        }
    }

    private void Apply(Merge m)
    {
        var t = lineTiles[m.From];
        var n = lineTiles[m.Into];
        // The offer opens before the collision's tiles change, once a move.
        if (m.ConsumesEnvelope) SignalHongBao();
        switch (m.Kind)
        {
            case MergeKind.Double:
                n.Change();
                t.Peng();
                break;
            case MergeKind.EnvelopeIntoNumber:
                t.Peng();
                n.Change();
                break;
            case MergeKind.NumberIntoEnvelope:
                n.HongBaoChange(t.num);
                t.Peng();
                break;
            case MergeKind.Cancel:
                t.PengHide();
                n.PengHide();
                break;
        }
    }

    private readonly ItemScript[] lineTiles = new ItemScript[5];
    private readonly long[] lineValues = new long[5];
    private readonly long[] lineAfter = new long[5];
    private readonly int[] lineOrder = new int[5];
    private readonly List<Merge> lineMerges = new(4);

    private void SignalHongBao()
    {
        if (hongBaoSignalled) return;
        hongBaoSignalled = true;
        // The HUD is the board's door to the red-envelope offer.
        OperatePanel.instance?.SetHongBaoShow();
    }

    public bool GetEquelItem12()
    {
        if (itemsEquel1 == null) return true;
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++)
            {
                if (itemsEquel1[r, c] != itemsEquel2[r, c]) return true;
            }
        }
        return false;
    }

    public bool GetAllItemsNum()
    {
        if (itemsEquel1 == null) return false;
        foreach (var v in itemsEquel1)
        {
            if (v != 0) return true;
        }
        return false;
    }

    public bool GetGameState() => itemsEquel1 != null && MergeRule.IsLocked(itemsEquel1);

    public async Task GetRandomHideItemToShow(int delay)
    {
        var round = GameRound;
        await Tasks.Delay(delay);
        // A restart during the wait cleared the board this tile was meant for.
        if (round != GameRound) return;
        var count = itemArray.Count(t => t.num == 0);
        if (count == 0)
        {
            GameLog.Debug("游戏结束");
            gamestate = 2;
            return;
        }
        var k = Rng.Range(0, count);
        foreach (var t in itemArray)
        {
            if (t.num != 0) continue;
            if (k-- == 0)
            {
                t.Show();
                return;
            }
        }
    }

    public void SetItemEquel1()
    {
        var snap = new long[x, y];
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++) snap[r, c] = items[r, c]?.num ?? 0;
        }
        itemsEquel1 = snap;
    }

    public void SetGameOver()
    {
        GameLog.Debug("游戏结束");
        startBtn?.GameObject.SetActive(true);
        resultPanel?.SetActive(true);
        gamestate = 2;
    }

    public void SetIntegral(long value)
    {
        var best = ReadBest();
        SigIntegral += value;
        var scoreText = GetFenShuChange(SigIntegral);
        var bestText = scoreText;
        if (SigIntegral >= best)
        {
            var stored = scoreText.Length < 8 ? scoreText : SigIntegral.ToString(CultureInfo.InvariantCulture);
            Prefs.SetString(PrefKeys.TotIntegral, stored);
            RememberBest(stored, SigIntegral);
            best = SigIntegral;
        }
        else
        {
            bestText = GetFenShuChange(best);
        }
        if (fenShu1 != null) fenShu1.Content = "最高分数:" + bestText;
        if (fenShu2 != null) fenShu2.Content = "分数:" + scoreText;
    }

    // The last best-score text read or written, with its value: most merges read back what the last one stored.
    private string? bestTextSeen;
    private long bestSeen;

    private void RememberBest(string text, long value)
    {
        bestTextSeen = text;
        bestSeen = value;
    }

    /// <summary>The stored best score; a value that is not a number counts as 0 so the board keeps working.</summary>
    private long ReadBest()
    {
        var text = Prefs.GetString(PrefKeys.TotIntegral, "0");
        if (ReferenceEquals(text, bestTextSeen)) return bestSeen;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var best))
        {
            RememberBest(text, best);
            return best;
        }
        GameLog.Debug("最高分数记录无法读取，按0处理");
        return 0;
    }

    public static string GetFenShuChange(long fenShu)
    {
        var text = fenShu.ToString(CultureInfo.InvariantCulture);
        if (text.Length < 8) return text;
        return ((float)fenShu / 1000f).ToString("F2", CultureInfo.InvariantCulture) + "K";
    }

    public void SetIntegralInit()
    {
        if (fenShu2 != null) fenShu2.Content = "分数:0";
    }

    public void SetGameCountBy2048()
    {
        var key = PrefKeys.Daily2048(Time.Today);
        Prefs.SetInt(key, Prefs.GetInt(key) + 1);
    }

    public void HelpPanelShowOnClick() => helpPanel?.SetActive(true);

    public void HelpPanelCloseOnClick() => helpPanel?.SetActive(false);

    public void ResultPanelCloseOnClick() => resultPanel?.SetActive(false);
}
