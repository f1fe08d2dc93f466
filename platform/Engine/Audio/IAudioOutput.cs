namespace Engine.Audio;

/// <summary>Where sounds go: the window's audio device, or nowhere (headless, or a machine without a device).</summary>
public interface IAudioOutput
{
    /// <summary>False when sounds go nowhere.</summary>
    public bool IsAvailable { get; }

    /// <summary>Plays <paramref name="clip"/> once, at <paramref name="volume"/> (0 to 1).</summary>
    public void Play(SoundClip clip, float volume);

    /// <summary>Plays <paramref name="clip"/> over and over until <see cref="StopMusic"/> or other music; the music already playing goes on.</summary>
    public void PlayMusic(SoundClip clip, float volume);

    public void StopMusic();
}

/// <summary>A backend that can make sound.</summary>
public interface IAudioBackend
{
    public IAudioOutput AudioOutput { get; }
}

/// <summary>Sounds that go nowhere.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public static readonly SilentAudio Instance = new();

    public bool IsAvailable => false;

    public void Play(SoundClip clip, float volume) { }

    public void PlayMusic(SoundClip clip, float volume) { }

    public void StopMusic() { }
}
