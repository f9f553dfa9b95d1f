using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Grow;

/// <summary>
/// The grow-and-harvest game beside the board: a tree with speed-up, water and harvest. Each action
/// costs one stamina point and leads to a red-envelope offer; harvesting shakes the tree and lets drops
/// rain from it. It also pays the stamina video: five points.
/// </summary>
/// <remarks>
/// A harvest while the last one still plays finishes the last one at once, with everything it had still
/// to do: its stamina was spent, so its offer and its rain still come.
/// </remarks>
public sealed class GameUIPanelScript_orvel : Behaviour, SlideMerge.Engine.Input.IKeyPanel
{
    public const string ToastNoTiLi = "体力不足，请获取体力";
    public const int TiLiPerVideo = 5;
    public const float RainBottom = -208f;

    public static GameUIPanelScript_orvel? instance;

    public SceneObject? tree, rain, game;
    public Button? shouHuoBtn, jiaoShuiBtn, jiaSuBtn, entryBtn, closeBtn;
    public readonly List<float> vecList = new();
    public Sequence? seq;

    private readonly List<Tween> drops = new();

    protected override void Awake()
    {
        tree = GameObject.Need("Game/Tree");
        rain = GameObject.Need("Game/Rain");
        game = GameObject.Need("Game");
        shouHuoBtn = GameObject.WireButton("ShouHuoBtn", ShouHuoBtnOnClick);
        jiaoShuiBtn = GameObject.WireButton("Game/ImageList/JiaoSuiBtn", JiaoShuiBtnOnClick);
        jiaSuBtn = GameObject.WireButton("Game/ImageList/JiaSuBtn", JiaSuBtnOnClick);
        // Our screen has no room for the tree beside the board: it opens over it from its own button.
        entryBtn = GameObject.WireButton("EntryBtn", () => ShowGame(true));
        closeBtn = GameObject.WireButton("Game/CloseBtn", () => ShowGame(false));
        foreach (var drop in rain?.Children ?? [])
        {
            vecList.Add(drop.LocalPosition.Y);
            drop.SetActive(false);
        }
        instance = this;
        EventMsgMgr.RegisterEvent(MessageDefine.VideoPoint(VideoPoints.Stamina), TiLiHongBaoCallBack);
        ShowFruit();
    }

    /// <summary>
    /// The tree's button belongs to the main screen: shown and hidden with the HUD's entries, so that it
    /// does not breathe behind the start screen.
    /// </summary>
    public void ShowEntry(bool show) => entryBtn?.GameObject.SetActive(show);

    /// <summary>Whether the tree is on screen.</summary>
    public bool IsShown => game?.ActiveInHierarchy == true;

    public void ShowGame(bool show)
    {
        game?.SetActive(show);
        shouHuoBtn?.GameObject.SetActive(show);
        BasePanel.RaisePanelsChanged();
    }

    /// <summary>Escape closes the tree while it is shown, as its close cross does.</summary>
    public Button? EscapeButton => IsShown ? closeBtn : null;

    /// <summary>Three actions, no yes among them: Enter presses none.</summary>
    public Button? EnterButton => null;

    public void JiaSuBtnOnClick() => Act(VideoPoints.GrowSpeedUp);

    public void JiaoShuiBtnOnClick() => Act(VideoPoints.GrowWater);

    private void Act(int point)
    {
        if (!SpendTiLi()) return;
        Grow();
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, point);
    }

    /// <summary>Coins the tree can carry; past that a speed-up or water still pays, the tree is just full.</summary>
    public const int MostFruit = 6;

    /// <summary>The coins on the tree now.</summary>
    public int Growth => Math.Clamp(Prefs.GetInt(PrefKeys.TreeGrowth), 0, MostFruit);

    // The stamina spent shows on the tree: one more coin on it, which swells in, and the tree gives a little bounce.
    private void Grow()
    {
        var before = Growth;
        if (before < MostFruit) Prefs.SetInt(PrefKeys.TreeGrowth, before + 1);
        ShowFruit(popNewest: before < MostFruit);
        if (tree == null || seq is { IsActive: true }) return;
        var t = tree;
        var bounce = Tweens.Sequence(t);
        bounce.Append(t.TweenScale(1.06f, 0.12f));
        bounce.Append(t.TweenScale(1f, 0.18f));
    }

    private void ShowFruit(bool popNewest = false)
    {
        if (tree == null) return;
        var n = Growth;
        for (var i = 0; i < MostFruit; i++)
        {
            var fruit = tree.Find("Fruit" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (fruit == null) continue;
            fruit.SetActive(i < n);
            if (popNewest && i == n - 1)
            {
                fruit.LocalScale = Vector3.Zero;
                fruit.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
            }
            else fruit.LocalScale = Vector3.One;
        }
    }

    public void ShouHuoBtnOnClick()
    {
        if (!SpendTiLi()) return;
        Harvest();
    }

    // No stamina: say so and offer the stamina video instead.
    private static bool SpendTiLi()
    {
        if (OperatePanel.instance?.UserTiLi() == true) return true;
        ToastLayoutScript.Show(ToastNoTiLi, ToastSeconds.Message);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackOpen, VideoPoints.Stamina);
        return false;
    }

    private void Harvest()
    {
        if (seq is { IsActive: true }) seq.Complete();
        if (tree == null) return;
        var t = tree;
        var s = Tweens.Sequence(t);
        s.Append(t.TweenScale(new Vector3(t.LocalScale.X, 1.1f, t.LocalScale.Z), 0.2f));
        s.Append(t.TweenRotateZ(5, 0.1f));
        foreach (var angle in new float[] { -5, 5, -5, 5, -5, 5 }) s.Append(t.TweenRotateZ(angle, 0.2f));
        s.Append(t.TweenRotateZ(0, 0.1f));
        s.Append(t.TweenScale(new Vector3(t.LocalScale.X, 1f, t.LocalScale.Z), 0.2f));
        s.AppendCallback(() => OperatePanel.instance?.SetHongBaoShow());
        s.AppendCallback(Rain);
        s.OnComplete(() =>
        {
            t.LocalRotationZ = 0;
            t.LocalScale = Vector3.One;
            GameLog.Debug("动画执行完成!");
        });
        seq = s;
    }

    private void Rain()
    {
        // The coins on the tree are what falls: the tree is bare again.
        Prefs.SetInt(PrefKeys.TreeGrowth, 0);
        ShowFruit();
        if (rain == null) return;
        var children = rain.Children;
        for (var i = 0; i < children.Count && i < vecList.Count; i++)
        {
            var p = children[i].LocalPosition;
            children[i].LocalPosition = new Vector3(p.X, vecList[i], p.Z);
            children[i].LocalRotationZ = 0;
        }
        foreach (var d in drops) d.Kill();
        drops.Clear();
        foreach (var drop in children)
        {
            drop.LocalRotationZ = Rng.Range(0f, 360f);
            drop.SetActive(true);
            var p = drop.LocalPosition;
            var fall = Tweens.Sequence(drop);
            fall.Append(drop.TweenMove(new Vector3(p.X, RainBottom, p.Z), Rng.Range(0.5f, 1f)));
            fall.AppendInterval(0.5f);
            fall.AppendCallback(() => drop.SetActive(false));
            drops.Add(fall);
        }
    }

    /// <summary>The stamina video was watched: close the offer, show the five points, add them.</summary>
    public void TiLiHongBaoCallBack(object[] args)
    {
        EventMsgMgr.SendEvent(MessageDefine.HideRedPackOpen);
        EventMsgMgr.SendEvent(MessageDefine.ShowRedPackAccept, VideoPoints.Stamina, TiLiPerVideo);
        OperatePanel.instance?.SetTiLiAdd(TiLiPerVideo);
    }
}
