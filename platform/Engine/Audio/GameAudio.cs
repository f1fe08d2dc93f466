namespace Engine.Audio;

/// <summary>
/// Sound for the game code: effects and music through the calling code's player's output
/// (<see cref="EnginePlayer.Current"/>'s <see cref="EnginePlayer.Audio"/>). Without an audio device (headless runs,
/// machines without sound) or a player every call does nothing, so a game never waits or fails for sound.
/// </summary>
public static class GameAudio
{
    public static IAudioOutput Output => EnginePlayer.Current?.Audio ?? SilentAudio.Instance;

    /// <summary>False when sounds go nowhere.</summary>
    public static bool IsAvailable => Output.IsAvailable;

    public static void Play(SoundClip clip, float volume = 1f) => Output.Play(clip, Math.Clamp(volume, 0f, 1f));

    public static void PlayMusic(SoundClip clip, float volume = 1f) => Output.PlayMusic(clip, Math.Clamp(volume, 0f, 1f));

    public static void StopMusic() => Output.StopMusic();
}
