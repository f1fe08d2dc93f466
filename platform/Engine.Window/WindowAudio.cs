using Engine.Audio;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The window's sound through the window library's audio device, opened on the first sound (so a game without
/// sound never pays for it). Without a device every call does nothing. Music loops until stopped and pauses
/// while the game is paused.
/// </summary>
internal sealed class WindowAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> _sounds = new();
    private bool _opened;
    private bool _ready;
    private bool _paused;
    private SoundClip? _music;
    private Sound _musicSound;

    public bool IsAvailable => Open();

    public void Play(SoundClip clip, float volume)
    {
        if (!Open()) return;
        var sound = SoundOf(clip);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(SoundClip clip, float volume)
    {
        if (!Open()) return;
        if (!ReferenceEquals(clip, _music))
        {
            StopMusic();
            _music = clip;
            _musicSound = SoundOf(clip);
            if (!_paused) Raylib.PlaySound(_musicSound);
        }
        Raylib.SetSoundVolume(_musicSound, volume);
    }

    public void StopMusic()
    {
        if (_music is null) return;
        Raylib.StopSound(_musicSound);
        _music = null;
    }

    /// <summary>Starts the music again where it ended; once a frame.</summary>
    public void Update()
    {
        if (_music is not null && !_paused && !Raylib.IsSoundPlaying(_musicSound)) Raylib.PlaySound(_musicSound);
    }

    /// <summary>Holds the music while the game is paused.</summary>
    public void Pause(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (_music is null) return;
        if (paused) Raylib.PauseSound(_musicSound);
        else Raylib.ResumeSound(_musicSound);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _music = null;
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    private bool Open()
    {
        if (_opened) return _ready;
        _opened = true;
        if (!DeviceLikely())
        {
            ConsoleLogger.Warning("No audio device: the game plays without sound.");
            return false;
        }
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) ConsoleLogger.Warning("No audio device: the game plays without sound.");
        return _ready;
    }

    /// <summary>
    /// False on Linux when there is neither a sound card nor a sound server to reach: opening the device would only
    /// fail, after a screenful of the sound library's complaints.
    /// </summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private unsafe Sound SoundOf(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The library copies the samples into the sound.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }
}
