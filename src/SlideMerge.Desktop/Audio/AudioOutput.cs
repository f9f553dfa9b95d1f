using SlideMerge.Engine.Runtime;

namespace SlideMerge.Desktop.Audio;

/// <summary>The engine's sound output on the real device (silent when the machine has none).</summary>
public sealed class AudioOutput(RaylibAudio audio) : IAudioOutput
{
    public void PlayOneShot(string clip, float volume)
    {
        if (volume <= 0f) return;
        audio.PlayOneShot(clip, volume);
    }

    public void PlayMusic(string clip, float volume)
    {
        audio.PlayMusic(clip);
        audio.SetMusicVolume(volume);
    }

    public void SetMusicVolume(float volume) => audio.SetMusicVolume(volume);

    public void StopMusic() => audio.StopMusic();
}
