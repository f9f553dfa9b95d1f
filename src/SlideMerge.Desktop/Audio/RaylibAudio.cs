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

    private readonly Func<bool> _openDevice;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedMusic> _music = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private LoadedMusic? _playing;
    private float _musicVolume = 1f;
    private bool _tried;
    private bool _deviceOpen;
    private bool _disposed;

    public RaylibAudio(Action<string>? log = null) : this(OpenRaylibDevice, log)
    {
    }

    /// <param name="openDevice">Opens the device and says whether it is usable; swap it for a machine without one.</param>
    public RaylibAudio(Func<bool> openDevice, Action<string>? log = null)
    {
        _openDevice = openDevice;
        _log = log ?? Console.WriteLine;
    }

    /// <summary>True once the device is open and the clips are loaded.</summary>
    public bool IsReady => _deviceOpen && !_disposed;

    /// <summary>True when sound is off for good: no device, or disposed.</summary>
    public bool IsSilent => !IsReady;

    public string? PlayingMusic => IsReady ? _playing?.Name : null;

    /// <summary>Opens the device and loads every clip. Only the first call does anything.</summary>
    public bool TryInit()
    {
        if (_tried || _disposed) return IsReady;
        _tried = true;
        bool ok;
        try
        {
            ok = _openDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log($"{UnavailableLogLine} ({e.Message})");
            return false;
        }
        if (!ok)
        {
            _log(UnavailableLogLine);
            return false;
        }
        _deviceOpen = true;
        LoadClips();
        return true;
    }

    public void PlayOneShot(string clip, float volume)
    {
        if (!IsReady) return;
        if (!_sounds.TryGetValue(clip, out var voices))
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
        if (!IsReady) return;
        if (!_music.TryGetValue(clip, out var music))
        {
            ReportUnknown(clip, "music");
            return;
        }
        if (_playing == music && Raylib.IsMusicStreamPlaying(music.Music)) return;
        StopMusic();
        Raylib.SetMusicVolume(music.Music, _musicVolume);
        Raylib.PlayMusicStream(music.Music);
        _playing = music;
    }

    public void StopMusic()
    {
        if (!IsReady || _playing is null) return;
        Raylib.StopMusicStream(_playing.Music);
        _playing = null;
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Clamp(volume);
        if (!IsReady || _playing is null) return;
        Raylib.SetMusicVolume(_playing.Music, _musicVolume);
    }

    /// <summary>Refills the music stream; call once per frame.</summary>
    public void Update()
    {
        if (!IsReady || _playing is null) return;
        Raylib.UpdateMusicStream(_playing.Music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_deviceOpen)
        {
            foreach (var music in _music.Values)
            {
                Raylib.StopMusicStream(music.Music);
                Raylib.UnloadMusicStream(music.Music);
            }
            foreach (var voices in _sounds.Values)
                voices.Unload();
            Raylib.CloseAudioDevice();
        }
        _music.Clear();
        _sounds.Clear();
        _playing = null;
        _deviceOpen = false;
        _disposed = true;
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
            _log($"Audio: could not decode sound '{name}'");
            return;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            _log($"Audio: could not load sound '{name}'");
            return;
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++)
            voices[i] = Raylib.LoadSoundAlias(sound);
        _sounds[name] = new Voices(voices);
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
            _log($"Audio: could not load music '{name}'");
            return;
        }
        music.Looping = true;
        _music[name] = new LoadedMusic(name, music, pinned);
    }

    private void ReportUnknown(string clip, string kind)
    {
        if (_reportedUnknown.Add(clip))
            _log($"Audio: no {kind} named '{clip}'");
    }

    private static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private sealed record LoadedMusic(string Name, Music Music, byte[] Data);

    private sealed class Voices(Sound[] voices)
    {
        private int _next;

        /// <summary>A voice that is free, or else the one started longest ago.</summary>
        public Sound Next()
        {
            for (var i = 0; i < voices.Length; i++)
            {
                var k = (_next + i) % voices.Length;
                if (!Raylib.IsSoundPlaying(voices[k]))
                {
                    _next = (k + 1) % voices.Length;
                    return voices[k];
                }
            }
            var oldest = voices[_next];
            _next = (_next + 1) % voices.Length;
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
