using Raylib_cs;

namespace SlideMerge.Desktop.Audio;

/// <summary>
/// Sound for the desktop build, on raylib. Many machines (servers, CI, some VMs) have no sound device:
/// then <see cref="TryInit"/> logs one line and every later call quietly does nothing, so the game
/// plays on in silence. Main thread only; call <see cref="Update"/> every frame to keep music flowing.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    /// <summary>Copies of each one-shot, so quick repeats (moves, wheel ticks) overlap instead of restarting.</summary>
    public const int VoicesPerClip = 4;

    public const string UnavailableLogLine = "Audio: no sound device, running without sound";

    private readonly Func<bool> openDevice;
    private readonly Action<string> log;
    private readonly Dictionary<string, Voices> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedMusic> music = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private LoadedMusic? playing;
    private float musicVolume = 1f;
    private bool tried;
    // The music the game asked for before the device was opened (the window opens it after its first frame).
    private string? wantedMusic;
    private bool deviceOpen;
    private bool disposed;

    public RaylibAudio(Action<string>? log = null) : this(OpenRaylibDevice, log)
    {
    }

    /// <param name="openDevice">Opens the device and says whether it is usable; swap it for a machine without one.</param>
    public RaylibAudio(Func<bool> openDevice, Action<string>? log = null)
    {
        this.openDevice = openDevice;
        this.log = log ?? Console.WriteLine;
    }

    /// <summary>True once the device is open and the clips are loaded.</summary>
    public bool IsReady => deviceOpen && !disposed;

    /// <summary>True when sound is off for good: no device, or disposed.</summary>
    public bool IsSilent => !IsReady;

    public string? PlayingMusic => IsReady ? playing?.Name : null;

    /// <summary>
    /// Opens the device and loads every clip; music asked for before it starts now. Only the first call does
    /// anything. One-shots asked for before it are not heard.
    /// </summary>
    public bool TryInit()
    {
        if (tried || disposed) return IsReady;
        tried = true;
        bool ok;
        try
        {
            ok = openDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"{UnavailableLogLine} ({e.Message})");
            return false;
        }
        if (!ok)
        {
            log(UnavailableLogLine);
            return false;
        }
        deviceOpen = true;
        LoadClips();
        if (wantedMusic is { } wanted)
        {
            wantedMusic = null;
            PlayMusic(wanted);
        }
        return true;
    }

    public void PlayOneShot(string clip, float volume)
    {
        if (!IsReady) return;
        if (!sounds.TryGetValue(clip, out var voices))
        {
            ReportUnknown(clip, "sound");
            return;
        }
        var voice = voices.Next();
        Raylib.SetSoundVolume(voice, Clamp(volume));
        Raylib.PlaySound(voice);
    }

    /// <summary>Starts a looping music clip; asking for the one already playing leaves it playing.</summary>
    public void PlayMusic(string clip)
    {
        if (!tried && !disposed) wantedMusic = clip;
        if (!IsReady) return;
        if (!this.music.TryGetValue(clip, out var music))
        {
            ReportUnknown(clip, "music");
            return;
        }
        if (playing == music && Raylib.IsMusicStreamPlaying(music.Music)) return;
        StopMusic();
        Raylib.SetMusicVolume(music.Music, musicVolume);
        Raylib.PlayMusicStream(music.Music);
        playing = music;
    }

    public void StopMusic()
    {
        wantedMusic = null;
        if (!IsReady || playing is null) return;
        Raylib.StopMusicStream(playing.Music);
        playing = null;
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = Clamp(volume);
        if (!IsReady || playing is null) return;
        Raylib.SetMusicVolume(playing.Music, musicVolume);
    }

    /// <summary>Refills the music stream; call once per frame.</summary>
    public void Update()
    {
        if (!IsReady || playing is null) return;
        Raylib.UpdateMusicStream(playing.Music);
    }

    public void Dispose()
    {
        if (disposed) return;
        if (deviceOpen)
        {
            foreach (var music in this.music.Values)
            {
                Raylib.StopMusicStream(music.Music);
                Raylib.UnloadMusicStream(music.Music);
            }
            foreach (var voices in sounds.Values)
                voices.Unload();
            Raylib.CloseAudioDevice();
        }
        this.music.Clear();
        sounds.Clear();
        playing = null;
        deviceOpen = false;
        disposed = true;
    }

    private static bool OpenRaylibDevice()
    {
        AlsaQuiet.Install();
        // raylib's own warning about the missing device would be a second line saying what TryInit says.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return Raylib.IsAudioDeviceReady();
    }

    private void LoadClips()
    {
        foreach (var name in SoundSynth.ClipNames)
        {
            var wav = SoundSynth.RenderWav(name);
            if (name == SoundSynth.Bgm)
                LoadMusic(name, wav);
            else
                LoadSound(name, wav);
        }
    }

    private void LoadSound(string name, byte[] wav)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            log($"Audio: could not decode sound '{name}'");
            return;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            log($"Audio: could not load sound '{name}'");
            return;
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
            voices[i] = Raylib.LoadSoundAlias(sound);
        sounds[name] = new Voices(voices);
    }

    private void LoadMusic(string name, byte[] wav)
    {
        // Raylib streams a WAV straight from the memory it is given and never copies it, so the
        // bytes live on the pinned heap for as long as the music is loaded.
        var pinned = GC.AllocateUninitializedArray<byte>(wav.Length, pinned: true);
        wav.CopyTo(pinned, 0);
        var music = Raylib.LoadMusicStreamFromMemory(".wav", pinned);
        if (!Raylib.IsMusicValid(music))
        {
            log($"Audio: could not load music '{name}'");
            return;
        }
        music.Looping = true;
        this.music[name] = new LoadedMusic(name, music, pinned);
    }

    private void ReportUnknown(string clip, string kind)
    {
        if (reportedUnknown.Add(clip))
            log($"Audio: no {kind} named '{clip}'");
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private sealed record LoadedMusic(string Name, Music Music, byte[] Data);

    private sealed class Voices(Sound[] voices)
    {
        private int next;

        /// <summary>A voice that is free, or else the one started longest ago.</summary>
        public Sound Next()
        {
            for (var i = 0; i < voices.Length; i++)
            {
                var k = (next + i) % voices.Length;
                if (!Raylib.IsSoundPlaying(voices[k]))
                {
                    next = (k + 1) % voices.Length;
                    return voices[k];
                }
            }
            var oldest = voices[next];
            next = (next + 1) % voices.Length;
            return oldest;
        }

        public void Unload()
        {
            foreach (var v in voices)
                Raylib.StopSound(v);
            for (var i = 1; i < voices.Length; i++)
                Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
    }
}
