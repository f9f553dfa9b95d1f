using System.Globalization;
using System.Numerics;
using SlideMerge.Engine;

namespace SlideMerge.Game;

/// <summary>
/// The sliding-merge board: 5 × 5 tiles, the moves and merges, the score and best score, today's
/// 2048 counter and the game-over panel. Row 0 is at the top, column 0 at the left.
/// </summary>
public sealed class GameUIPanelScript : Behaviour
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

    protected override void Awake()
    {
        instance = this;
        x = 5;
        y = 5;
        vecs = new Vector3[x, y];
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++)
            {
                vecs[r, c] = GameObject.Require("Game/Group/Image (" + (5 * r + c).ToString(CultureInfo.InvariantCulture) + ")").LocalPosition;
            }
        }
        group = GameObject.Require("Game/Group");
        item = GameObject.Require("Game/Group/_Item");
        itemArray = new ItemScript[x * y];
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
        items = new ItemScript[x, y];

        fenShu1 = GameObject.Require("Game/FenShu1").RequireComponent<Text>();
        fenShu2 = GameObject.Require("Game/FenShu2").RequireComponent<Text>();
        startBtn = GameObject.Require("Game/StartBtn").RequireComponent<Button>();
        helpBtn = GameObject.Require("Game/HelpBtn").RequireComponent<Button>();
        reStartBtn = GameObject.Require("Game/ReStartBtn").RequireComponent<Button>();
        helpPanel = GameObject.Require("Game/HelpPanel");
        resultPanel = GameObject.Require("Game/ResultPanel");
        helpCloseBtn = GameObject.Require("Game/HelpPanel/CloseBtn").RequireComponent<Button>();
        resultCloseBtn = GameObject.Require("Game/ResultPanel/CloseBtn").RequireComponent<Button>();

        startBtn.OnClick.Replace(ReStartGame);
        reStartBtn.OnClick.Replace(ReStartGame);
        // The help button alone keeps what it had, as the scene may give it more to do.
        helpBtn.OnClick.AddListener(HelpPanelShowOnClick);
        helpCloseBtn.OnClick.Replace(HelpPanelCloseOnClick);
        resultCloseBtn.OnClick.Replace(ResultPanelCloseOnClick);

        // The best score is on show from the start.
        fenShu1.Content = "最高分数:" + GetFenShuChange(ReadBest());
    }

    /// <summary>Starts or restarts a game: a cleared board with one tile.</summary>
    public void ReStartGame() => Tasks.Run(ReStartGameAsync, "ReStartGame");

    public async Task ReStartGameAsync()
    {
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

    private void ApplyMove(Dir dir)
    {
        AudioSound.instance?.ButtonSound();
        itemsEquel2 = new long[x, y];
        hongBaoSignalled = false;
        for (var line = 0; line < 5; line++)
        {
            MergeLine(dir, line);
            PackLine(dir, line);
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

    private void MergeLine(Dir dir, int line)
    {
        for (var k = 1; k < 5; k++)
        {
            var (tr, tc) = Cell(dir, line, k);
            var t = items[tr, tc];
            for (var j = k - 1; j >= 0; j--)
            {
                var (nr, nc) = Cell(dir, line, j);
                var n = items[nr, nc];
                var tv = t.num;
                var nv = n.num;
                if (n.currentPeng) break;
                if (tv != 0 && tv == nv && tv > 0)
                {
                    n.Change();
                    t.Peng();
                    break;
                }
                if (tv != 0 && tv == -1 && nv == -1)
                {
                    SignalHongBao();
                    t.PengHide();
                    n.PengHide();
                    break;
                }
                if (tv != 0 && (tv == -1 || nv == -1))
                {
                    if (nv == 0) continue;
                    SignalHongBao();
                    if (nv != -1)
                    {
                        t.Peng();
                        n.Change();
                    }
                    else
                    {
                        n.HongBaoChange(tv);
                        t.Peng();
                    }
                    break;
                }
                if (tv != 0 && nv != 0 && nv != tv)
                {
                    n.SetPeng(true);
                    break;
                }
            }
        }
    }

    private readonly ItemScript[] lineTiles = new ItemScript[5];
    private readonly ItemScript[] packed = new ItemScript[5];

    private void PackLine(Dir dir, int line)
    {
        for (var k = 0; k < 5; k++)
        {
            var (r, c) = Cell(dir, line, k);
            lineTiles[k] = items[r, c];
        }
        // Tiles with a value first, in their order from the wall, then the empty ones.
        var n = 0;
        foreach (var t in lineTiles) if (t.num != 0) packed[n++] = t;
        foreach (var t in lineTiles) if (t.num == 0) packed[n++] = t;
        for (var k = 0; k < 5; k++)
        {
            var (r, c) = Cell(dir, line, k);
            items[r, c] = packed[k];
            var p = vecs[r, c];
            packed[k].Move(p.X, p.Y, p.Z);
        }
    }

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

    public bool GetGameState()
    {
        var s = itemsEquel1;
        if (s == null) return false;
        for (var r = 0; r < x; r++)
        {
            for (var c = 0; c < y; c++)
            {
                var v = s[r, c];
                if (v == 0 || v == -1) return false;
                if (r + 1 < x && s[r + 1, c] == v) return false;
                if (c + 1 < y && s[r, c + 1] == v) return false;
            }
        }
        return true;
    }

    public async Task GetRandomHideItemToShow(int delay)
    {
        await Tasks.Delay(delay);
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
