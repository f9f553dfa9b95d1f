using System.Numerics;
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Board;

/// <summary>
/// One of the board's 25 tile objects. A tile is never destroyed: an empty cell is a tile of value 0
/// shrunk to nothing. Values change at once; the 0.1 s animations only show the change afterwards.
/// </summary>
public sealed class ItemScript : Behaviour
{
    public const float AnimSeconds = 0.1f;

    /// <summary>0 empty, 2..65536 a number, -1 a red envelope.</summary>
    public long num;

    /// <summary>Merged in this move; read and cleared by the board.</summary>
    public bool currentPeng;

    public Tween? seqMove, seqHide, seqShow, seqChange, seqHongBaoChange;

    private Image? image;

    private Image Picture => image ??= GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>();

    private static GameUIPanelScript? Board => GameUIPanelScript.instance;

    public void InitItem()
    {
        // A tile reset in the middle of an animation must not pop back into view when it ends.
        foreach (var t in new[] { seqMove, seqHide, seqShow, seqChange, seqHongBaoChange }) t?.Kill();
        seqHide = seqShow = seqChange = seqHongBaoChange = null;
        num = 0;
        currentPeng = false;
        GameObject.LocalScale = Vector3.Zero;
    }

    public void Show()
    {
        var r = Rng.Range(0, 100);
        num = r <= 45 ? 2 : r <= 54 ? -1 : 4;
        var sprite = SpriteOf(num);
        seqShow?.Complete();
        var seq = Tweens.Sequence(GameObject);
        seq.AppendCallback(() => Picture.Sprite = sprite);
        seq.Append(GameObject.TweenScale(Vector3.One, AnimSeconds));
        seq.OnComplete(() =>
        {
            Picture.Sprite = sprite;
            GameObject.LocalScale = Vector3.One;
        });
        seqShow = seq;
    }

    public void Move(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        var running = seqMove is { IsActive: true };
        seqMove?.Complete();
        // A tile already standing on its cell has nothing to slide; the tween lands exactly on the target.
        if (!running && GameObject.LocalPosition == target) return;
        seqMove = GameObject.TweenMove(target, AnimSeconds);
    }

    public void Hide()
    {
        num = 0;
        seqHide?.Complete();
        seqHide = GameObject.TweenScale(Vector3.Zero, AnimSeconds).OnComplete(() => Picture.Sprite = null);
    }

    public void Peng() => Hide();

    public void PengHide()
    {
        currentPeng = true;
        Hide();
    }

    public void Change()
    {
        seqChange?.Complete();
        seqChange = Grow(num);
    }

    public void HongBaoChange(long value)
    {
        seqHongBaoChange?.Complete();
        seqHongBaoChange = Grow(value);
    }

    public void SetPengInit() => currentPeng = false;

    public void SetPeng(bool flag) => currentPeng = flag;

    public bool GetPengState() => currentPeng;

    private Tween Grow(long v)
    {
        Board?.SetIntegral(v);
        num = 2 * v;
        if (v == 1024) Board?.SetGameCountBy2048();
        if (num > 65536) num = -1;
        currentPeng = true;
        return EngineRuntime.Current.Tweens.Add(new TileChangeTween(GameObject, Picture, SpriteOf(num), AnimSeconds));
    }

    private static Sprite? SpriteOf(long value) => GameResScript.instance?.GetSpriteOfValue(value);
}
