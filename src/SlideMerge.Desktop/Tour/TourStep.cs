namespace SlideMerge.Desktop.Tour;

/// <summary>
/// One step of the tour: <see cref="Act"/> runs once in the frame loop, then the tour waits until
/// <see cref="Ready"/> holds (and keeps holding while the pop-in tweens end). A step with a
/// <see cref="File"/> then saves the drawn frame under that name; one without only moves the game on.
/// </summary>
/// <param name="RetrySeconds">When above 0, <see cref="Act"/> runs again after this long without the step being ready.</param>
public sealed record TourStep(string Name, string? File, Action<TourContext>? Act, Func<TourContext, bool> Ready, double RetrySeconds = 0)
{
    /// <summary>A screen: its picture is saved as NAME.png once it is ready.</summary>
    public static TourStep Shot(string name, Action<TourContext>? act, Func<TourContext, bool> ready) =>
        new(name, name + ".png", act, ready);

    /// <summary>A move between screens: no picture.</summary>
    public static TourStep Do(string name, Action<TourContext>? act, Func<TourContext, bool> ready, double retrySeconds = 0) =>
        new(name, null, act, ready, retrySeconds);
}
