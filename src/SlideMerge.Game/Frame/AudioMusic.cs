/*
 * Loops one track through an audio source found or added on waking; starting reads the stored
 * switch once to set the volume, and later open and close calls change only the live volume, not
 * the store.
 */
using SlideMerge.Engine.Runtime;
using SlideMerge.Engine.Scenes;

namespace SlideMerge.Game.Frame;

/// <summary>The background music. Its switch lives in the store: 0 on (volume 0.5), 1 off (volume 0).</summary>
public sealed class AudioMusic : Behaviour
{
    public const float OnVolume = 0.5f;

    public static AudioMusic? instance;

    private AudioSource? source;

    protected override void Awake()
    {
        instance = this;
        source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Loop = true;
    }

    protected override void Start()
    {
        if (source == null) return;
        source.Volume = GetVolumeState() != 0 ? 0f : OnVolume;
        source.Play();
    }

    public float Volume => source?.Volume ?? 0f;

    public void OpenVolume()
    {
        if (source != null) source.Volume = OnVolume;
    }

    /// <summary>
    /// Playback is not stopped, so OpenVolume brings the track back wherever the loop has got to.
    /// </summary>
    public void CloseVolume()
    {
        if (source != null) source.Volume = 0f;
    }

    public int GetVolumeState() => Prefs.GetInt(PrefKeys.AudioMusic);
}
