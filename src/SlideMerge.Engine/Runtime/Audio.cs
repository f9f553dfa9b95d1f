using SlideMerge.Engine.Scenes;
namespace SlideMerge.Engine.Runtime;

/// <summary>Plays named clips. The window has a real device; tests and silent machines use <see cref="SilentAudio"/>.</summary>
public interface IAudioOutput
{
    void PlayOneShot(string clip, float volume);
    void PlayMusic(string clip, float volume);
    void SetMusicVolume(float volume);
    void StopMusic();
}

/// <summary>No sound, but remembers what would have played, so tests can hear it.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public List<(string Clip, float Volume)> OneShots { get; } = new();
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; }

    public void PlayOneShot(string clip, float volume) => OneShots.Add((clip, volume));

    public void PlayMusic(string clip, float volume)
    {
        Music = clip;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic() => Music = null;
}

/// <summary>A sound player on a scene object: a volume, a looping clip, and one-shots.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public string? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (IsPlaying && Loop) EngineRuntime.Current.Audio.SetMusicVolume(volume);
        }
    }

    public void Play()
    {
        if (Clip == null) return;
        if (Loop)
        {
            EngineRuntime.Current.Audio.PlayMusic(Clip, volume);
            IsPlaying = true;
        }
        else
        {
            EngineRuntime.Current.Audio.PlayOneShot(Clip, volume);
        }
    }

    public void PlayOneShot(string clip) => EngineRuntime.Current.Audio.PlayOneShot(clip, volume);

    public void Stop()
    {
        if (IsPlaying && Loop) EngineRuntime.Current.Audio.StopMusic();
        IsPlaying = false;
    }
}
