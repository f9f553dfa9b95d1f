namespace SlideMerge.Desktop.Tour;

/// <summary>
/// Plays the steps one after another from the frame loop. Nothing is timed by luck: each step waits,
/// frame by frame, for its screen to be ready, and gives up only after a generous time-out.
/// </summary>
public sealed class TourRunner
{
    /// <summary>Exit code of a tour that did not reach every screen.</summary>
    public const int NotReachedCode = 7;

    public double TimeoutSeconds { get; init; } = 20;

    /// <summary>How long, and for how many drawn frames, a screen must stay ready before its picture is taken.</summary>
    public double SettleSeconds { get; init; } = 0.5;
    public int SettleFrames { get; init; } = 10;

    private readonly IReadOnlyList<TourStep> steps;
    private readonly string directory;
    private readonly TourContext context;
    private readonly Action<string> log;
    private int index;
    private bool entered;
    private double stepStart, lastAct;
    private double? readySince;
    private int readyFrames;
    private bool saveDue;

    public TourRunner(IReadOnlyList<TourStep> steps, string directory, TourContext context, Action<string>? log = null)
    {
        var names = steps.Where(s => s.File != null).GroupBy(s => s.File).FirstOrDefault(g => g.Count() > 1);
        if (names != null) throw new ArgumentException($"two tour screens write {names.Key}");
        this.steps = steps;
        this.directory = directory;
        this.context = context;
        this.log = log ?? (_ => { });
    }

    public bool Finished => Succeeded || Failure != null;

    public bool Succeeded { get; private set; }

    /// <summary>Why the tour stopped short, naming the first screen it did not reach; null while it runs or when it succeeded.</summary>
    public string? Failure { get; private set; }

    public int ExitCode => Succeeded ? 0 : NotReachedCode;

    /// <summary>The pictures saved so far.</summary>
    public List<string> Saved { get; } = new();

    /// <summary>The screen the tour is on its way to: the current step's, or the next step that has one.</summary>
    public string PendingScreen =>
        steps.Skip(index).FirstOrDefault(s => s.File != null)?.Name ?? (index < steps.Count ? steps[index].Name : "");

    /// <summary>Once a frame before the game's update: the step's pointer input.</summary>
    public void BeforeUpdate() => context.FeedPointer();

    /// <summary>Once a frame after the game's update, before drawing: act, poll, time out.</summary>
    public void BeforeDraw()
    {
        if (Finished || saveDue) return;
        if (index >= steps.Count)
        {
            Succeeded = true;
            return;
        }
        var step = steps[index];
        var now = context.Now;
        try
        {
            if (!entered)
            {
                entered = true;
                stepStart = lastAct = now;
                readySince = null;
                readyFrames = 0;
                context.Attempt = 0;
                step.Act?.Invoke(context);
                return;
            }
            if (context.InputIdle && step.Ready(context))
            {
                readySince ??= now;
                readyFrames++;
                if (readyFrames >= SettleFrames && now - readySince.Value >= SettleSeconds)
                {
                    if (step.File != null) saveDue = true;
                    else Next();
                }
                return;
            }
            readySince = null;
            readyFrames = 0;
            if (now - stepStart > TimeoutSeconds)
            {
                Fail($"screen '{PendingScreen}' was not reached within {TimeoutSeconds:0} s (step '{step.Name}' never became ready)");
                return;
            }
            if (step.RetrySeconds > 0 && context.InputIdle && now - lastAct >= step.RetrySeconds)
            {
                lastAct = now;
                context.Attempt++;
                step.Act?.Invoke(context);
            }
        }
        catch (Exception e)
        {
            // A broken step ends the tour with the screen it was heading for; the window then closes as usual.
            Fail($"screen '{PendingScreen}' was not reached: step '{step.Name}' failed: {e.Message}");
        }
    }

    /// <summary>Once a frame after drawing: saves a ready screen. False when the tour is over and the window may close.</summary>
    public bool AfterDraw(Func<string, bool> save)
    {
        if (saveDue)
        {
            saveDue = false;
            var step = steps[index];
            var path = Path.Combine(directory, step.File!);
            if (!save(path))
            {
                Fail($"screen '{step.Name}' was reached but its picture could not be written to {path}");
                return false;
            }
            Saved.Add(path);
            log($"tour: {step.File}");
            Next();
            if (index >= steps.Count) Succeeded = true;
        }
        return !Finished;
    }

    /// <summary>The window closed on its own before the end.</summary>
    public void Abandon()
    {
        if (!Finished) Fail($"screen '{PendingScreen}' was not reached: the game closed first");
    }

    private void Next()
    {
        index++;
        entered = false;
    }

    // Reported once, by whoever ends the tour.
    private void Fail(string why) => Failure = why;
}
