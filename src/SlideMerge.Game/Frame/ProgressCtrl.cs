/*
 * Runs a loading bar by tweening an image's fill amount, keeping the latest tween in a field so
 * that a new fill or a hide can stop it.
 */
using SlideMerge.Engine.Scenes;
using SlideMerge.Engine.Tweening;
using SlideMerge.Engine.UI;

namespace SlideMerge.Game.Frame;

/// <summary>The start screen's loading bar.</summary>
public sealed class ProgressCtrl : Behaviour
{
    public static ProgressCtrl? instance;

    public SceneObject? progressBar;
    public Image? img;

    private Tween? fill;
    private bool everFilled;

    protected override void Awake()
    {
        instance = this;
        progressBar = Need("ProgressBar");
        img = Need<Image>("ProgressBar/Image");
    }

    public float FillAmount => img?.FillAmount ?? 0f;

    public void SetProgressFillAmount(float f, float t)
    {
        progressBar?.SetActive(true);
        fill?.Kill();
        if (img == null) return;
        everFilled = true;
        var target = img;
        // The fill runs linearly over t, and completion writes f itself so the bar ends exactly on
        // it.
        fill = target.TweenFill(f, t).SetEase(Ease.Linear).OnComplete(() => target.FillAmount = f);
    }

    public void SetProgressHide()
    {
        progressBar?.SetActive(false);
        // Until a first fill, hiding leaves the image's amount alone; after one, the tween is
        // killed before the reset so it cannot overwrite the zero.
        if (!everFilled) return;
        fill?.Kill();
        if (img != null) img.FillAmount = 0;
    }

    public void ProgressInit()
    {
        if (img != null) img.FillAmount = 0;
    }

    public void SetProgressInit() => ProgressInit();

    public void SetProgressShow() => progressBar?.SetActive(true);
}
