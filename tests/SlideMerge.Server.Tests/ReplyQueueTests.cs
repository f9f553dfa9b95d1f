using SlideMerge.Server.Wire;

namespace SlideMerge.Server.Tests;

/// <summary>
/// The queue tells the pipeline whether a path has anything queued without taking its lock while nothing is: that
/// count must follow every way an answer comes and goes, or a queued answer would be passed over (or an empty queue
/// asked under the lock for good).
/// </summary>
public sealed class ReplyQueueTests
{
    // Steps: "add PATH COUNT", "take PATH", "clear PATH", "clear"; then the paths that still have answers.
    public static TheoryData<string[], string[]> Sequences => new()
    {
        { ["add cash/check 1"], ["cash/check"] },
        { ["add cash/check 1", "take cash/check"], [] },
        { ["add cash/check 2", "take cash/check"], ["cash/check"] },
        { ["add cash/check 1", "add user/info 1", "take cash/check"], ["user/info"] },
        { ["add cash/check 1", "add user/info 1", "clear cash/check"], ["user/info"] },
        { ["add cash/check 1", "add user/info 3", "clear"], [] },
        { ["add cash/check 1", "clear", "add user/info 1"], ["user/info"] },
        { ["add cash/check 1", "take cash/check", "take cash/check", "add cash/check 1"], ["cash/check"] },
        { ["clear user/info"], [] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void WhatIsQueuedIsSeenAndWhatIsGoneIsNot(string[] steps, string[] left)
    {
        var queue = new ReplyQueue();
        foreach (var step in steps)
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "add":
                    queue.Add(new QueuedReply { Path = words[1], Count = int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture), Errcode = 70001 });
                    break;
                case "take":
                    queue.Take(words[1], null);
                    break;
                case "clear":
                    queue.Clear(words.Length > 1 ? words[1] : null);
                    break;
            }
        }
        foreach (var path in new[] { "cash/check", "user/info" })
        {
            Assert.Equal(left.Contains(path), queue.Any(path));
            Assert.Equal(left.Contains(path), queue.Take(path, null) is not null);
        }
    }
}
