/*
 * Plays short clips by index through one audio source, found or added on waking. The stored switch
 * is read on starting to set the volume; opening and closing change the live volume without
 * writing the switch. The two fixed sounds log a failure, while playing by index ignores one.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game.Frame;

/// <summary>
/// The sound effects: clip 0 is the button and move sound, clip 1 the red-envelope sound, the
/// others are played by index. Off means volume 0; sounds still play, silently.
/// </summary>
public sealed class AudioSound : Behaviour
{
    public static AudioSound? instance;

    /// <summary>The clip names, set in the scene.</summary>
    public string[] clips = Array.Empty<string>();

    private AudioSource? source;

    protected override void Awake()
    {
        instance = this;
        source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Loop = false;
    }

    protected override void Start()
    {
        if (source != null) source.Volume = GetVolumeState() != 0 ? 0f : AudioMusic.OnVolume;
    }

    public float Volume => source?.Volume ?? 0f;

    public void OpenVolume()
    {
        if (source != null) source.Volume = AudioMusic.OnVolume;
    }

    public void CloseVolume()
    {
        if (source != null) source.Volume = 0f;
    }

    public int GetVolumeState() => Prefs.GetInt(PrefKeys.AudioSound);

    public void ButtonSound()
    {
        try
        {
            // With the default empty clip list, index 0 fails the length check; the throw is
            // caught below, so a missing sound costs a log line and not the caller's action.
            PlayOrThrow(0);
        }
        catch (Exception e)
        {
            GameLog.Debug("播放按钮声音出错" + e.Message);
        }
    }

    public void HongBaoSound()
    {
        try
        {
            PlayOrThrow(1);
        }
        catch (Exception e)
        {
            GameLog.Debug("播放按钮声音出错" + e.Message);
        }
    }

    public void PlaySound(int index)
    {
        // An index outside the list or a missing source plays nothing and logs nothing; with 8
        // clips, 7 is the last index accepted.
        if (index < 0 || index >= clips.Length || source == null) return;
        source.PlayOneShot(clips[index]);
    }

    private void PlayOrThrow(int index)
    {
        if (source == null) throw new InvalidOperationException("no sound player");
        // Only the upper bound is checked, as the callers pass the constants 0 and 1.
        if (index >= clips.Length) throw new InvalidOperationException($"no sound {index}");
        source.PlayOneShot(clips[index]);
    }
}
