using SlideMerge.Desktop.Audio;

namespace SlideMerge.Desktop.Tests;

[Collection(RaylibAudioCollection.Name)]
public class RaylibAudioTests
{
    [Fact]
    public void WithoutADeviceItSaysSoOnceAndEveryCallIsAQuietNoOp()
    {
        var log = new List<string>();
        var opens = 0;
        using var audio = new RaylibAudio(() => { opens++; return false; }, log.Add);

        Assert.False(audio.TryInit());
        Assert.False(audio.TryInit());
        PlayEverything(audio);

        // The second TryInit must remember the first failure: one open attempt and one log line
        // for two calls.
        Assert.Equal(1, opens);
        Assert.True(audio.IsSilent);
        Assert.Null(audio.PlayingMusic);
        Assert.Equal([RaylibAudio.UnavailableLogLine], log);
    }

    [Fact]
    public void AMissingNativeAudioLibraryAlsoMeansSilence()
    {
        var log = new List<string>();
        using var audio = new RaylibAudio(() => throw new DllNotFoundException("libraylib"), log.Add);

        Assert.False(audio.TryInit());
        PlayEverything(audio);

        Assert.True(audio.IsSilent);
        // A prefix match, so the line may carry more text after it, while Single still rejects a
        // repeat.
        Assert.Single(log, l => l.StartsWith(RaylibAudio.UnavailableLogLine));
    }

    [Fact]
    public void OnThisMachineItEitherPlaysOrStaysSilentWithoutRaising()
    {
        var log = new List<string>();
        // The constructor without an opener goes to the machine's own audio, so either result of
        // TryInit is accepted and the later asserts branch on it.
        var audio = new RaylibAudio(log.Add);

        var ready = audio.TryInit();
        PlayEverything(audio);
        if (ready)
            Assert.Equal(SoundSynth.Bgm, audio.PlayingMusic);
        // Disposed twice on purpose, then used again: neither the second Dispose nor a later call
        // may throw.
        audio.Dispose();
        audio.Dispose();
        PlayEverything(audio);

        Assert.Equal(!ready, log.Contains(RaylibAudio.UnavailableLogLine));
        Assert.True(audio.IsSilent);
    }

    [Fact]
    public void CallsBeforeInitDoNothing()
    {
        var opens = 0;
        using var audio = new RaylibAudio(() => { opens++; return true; }, _ => { });

        PlayEverything(audio);

        Assert.Equal(0, opens);
        Assert.True(audio.IsSilent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MusicAskedForBeforeTheDeviceOpensIsStartedWhenItOpensUnlessStoppedMeanwhile(bool stoppedMeanwhile)
    {
        // The window opens the device after its first frame, and the game asks for its music in the first update.
        // A name no clip has: the device's answer shows whether the request reached it once open.
        var log = new List<string>();
        using var audio = new RaylibAudio(() => true, log.Add);
        audio.PlayMusic("music asked for early");
        if (stoppedMeanwhile) audio.StopMusic();
        Assert.Empty(log);

        audio.TryInit();

        // With false the request is kept, looked up on opening and logged as unknown; with true
        // StopMusic has dropped it, so no such line appears.
        Assert.Equal(!stoppedMeanwhile, log.Contains("Audio: no music named 'music asked for early'"));
    }

    private static void PlayEverything(RaylibAudio audio)
    {
        // Two plays more than a clip has voices, so the case where all of them are taken is
        // covered too.
        foreach (var clip in SoundSynth.ClipNames)
            for (var i = 0; i < RaylibAudio.VoicesPerClip + 2; i++)
                audio.PlayOneShot(clip, 0.5f);
        audio.PlayOneShot("no such clip", 1f);
        // NaN slips through ordinary range comparisons, and an unknown clip or a repeated
        // PlayMusic must be tolerated just the same.
        audio.SetMusicVolume(float.NaN);
        audio.PlayMusic(SoundSynth.Bgm);
        audio.PlayMusic(SoundSynth.Bgm);
        audio.SetMusicVolume(0.5f);
        for (var frame = 0; frame < 3; frame++)
            audio.Update();
    }
}
