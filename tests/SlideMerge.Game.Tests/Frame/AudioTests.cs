/*
 * Runs the headless game and reads back from its audio which music is on and which one-shot clips
 * were played at which volume. The players are reached through their static instances, which the
 * tests use only after a first frame.
 */
using SlideMerge.Engine.Storage;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Headless;

namespace SlideMerge.Game.Tests.Frame;

public class AudioTests
{
    [Fact]
    public void ANewInstallationPlaysMusicAndSoundsAtHalfVolume()
    {
        using var game = new HeadlessGame();
        game.Frame();
        Assert.Equal("bgm", game.Audio.Music);
        Assert.Equal(0.5f, game.Audio.MusicVolume);
        AudioSound.instance!.ButtonSound();
        AudioSound.instance.HongBaoSound();
        AudioSound.instance.PlaySound(7);
        // Index 99 neither throws nor adds an entry: the list below ends with the wheel clip of
        // index 7.
        AudioSound.instance.PlaySound(99);
        Assert.Equal(new[] { ("move", 0.5f), ("hongbao", 0.5f), ("wheel", 0.5f) }, game.Audio.OneShots);
    }

    [Fact]
    public void SwitchedOffPlayersStartSilentAndStillPlay()
    {
        var prefs = new MemoryPreferenceStore();
        // A stored 1 means switched off, and it is set before the game is built so that both
        // players start at volume 0.
        prefs.SetInt(PrefKeys.AudioMusic, 1);
        prefs.SetInt(PrefKeys.AudioSound, 1);
        using var game = new HeadlessGame(prefs: prefs);
        game.Frame();
        Assert.Equal(0f, game.Audio.MusicVolume);
        Assert.Equal(1, AudioMusic.instance!.GetVolumeState());
        AudioSound.instance!.ButtonSound();
        Assert.Equal(new[] { ("move", 0f) }, game.Audio.OneShots);
        AudioMusic.instance.OpenVolume();
        AudioSound.instance.OpenVolume();
        Assert.Equal(0.5f, game.Audio.MusicVolume);
        Assert.Equal(0.5f, AudioSound.instance.Volume);
    }

    [Fact]
    public void AMissingClipIsLoggedNotThrown()
    {
        using var game = new HeadlessGame();
        game.Frame();
        // With a single clip left, HongBaoSound cannot find its own, and the failure must end as a
        // log line.
        AudioSound.instance!.clips = new[] { "move" };
        AudioSound.instance.HongBaoSound();
        Assert.Contains(game.Logs, l => l.StartsWith("播放按钮声音出错"));
    }
}
