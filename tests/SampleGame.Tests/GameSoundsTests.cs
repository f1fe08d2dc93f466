/*
 * Checks the game's sound clips as raw samples and the audio calls on a machine without output.
 * The theory takes each row's name, looks up the clip and tests its length, rate, loudness and
 * edges. The last test makes the same kind of calls a game makes, under a headless player, and
 * passes if none throws.
 */
using Engine;
using Engine.Audio;
using SampleGame;

namespace SampleGame_Tests;

public sealed class GameSoundsTests
{
    public static TheoryData<string, double, double> Clips => new()
    {
        // clip, shortest and longest in seconds
        { "swing", 0.1, 0.3 }, { "hit", 0.15, 0.4 }, { "victory", 0.5, 1.0 }, { "defeat", 0.7, 1.3 }, { "music", 7.9, 8.1 },
    };

    /// <summary>
    /// A name without an arm of its own falls through to Music, so a new row in Clips needs an arm
    /// here too.
    /// </summary>
    private static SoundClip Clip(string name) => name switch
    {
        "swing" => GameSounds.Swing, "hit" => GameSounds.Hit, "victory" => GameSounds.Victory, "defeat" => GameSounds.Defeat, _ => GameSounds.Music,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EachSoundIsHeardClearlyAndStartsAndEndsInSilence(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Seconds, shortest, longest);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        // Widened to int first, because Math.Abs on a short of -32768 throws an OverflowException.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        int clipped = clip.Samples.Count(s => s is short.MaxValue or short.MinValue + 1 or short.MinValue);
        Assert.True(peak > short.MaxValue / 4, $"{name}: peak {peak}");
        // Integer division: a clip of 22050 samples may have at most 21 at the limits.
        Assert.True(clipped < clip.Samples.Length / 1000, $"{name}: {clipped} samples clipped");
        // No click where it starts and ends (the music loops on that seam).
        Assert.True(Math.Abs((int)clip.Samples[0]) < 600 && Math.Abs((int)clip.Samples[^1]) < 600, $"{name}: {clip.Samples[0]} .. {clip.Samples[^1]}");
    }

    [Fact]
    public void WithoutADeviceTheGameIsSilentAndGoesOn()
    {
        using var player = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
        Assert.False(GameAudio.IsAvailable);
        GameAudio.PlayMusic(GameSounds.Music);
        GameAudio.Play(GameSounds.Hit);
        GameAudio.StopMusic();
        player.Step();
    }
}
