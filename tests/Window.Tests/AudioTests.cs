/*
 * Plays a short generated tone as looping music and as a single sound through a real window, then
 * checks which output is in use.
 */
using Engine.Audio;

namespace Window_Tests;

public sealed class AudioTests
{
    /// <summary>On a machine with sound it plays; without (CI has none) every call does nothing and frames go on.</summary>
    [WindowFact]
    public void SoundsAndLoopingMusicPlayThroughTheWindowOrAreSilentWithoutADevice()
    {
        using var w = new WindowScene();
        // 2205 samples at 22050 Hz last 0.1 s; the last factor fades the tone from full strength
        // to almost nothing.
        var beep = SoundClip.FromSamples("beep", 22050, Enumerable.Range(0, 2205).Select(i => 0.5f * MathF.Sin(i * 0.2f) * (1 - i / 2205f)).ToArray());
        w.Frame();
        GameAudio.PlayMusic(beep, 0.5f);
        GameAudio.PlayMusic(beep, 0.4f);
        GameAudio.Play(beep);
        for (int i = 0; i < 20; i++) w.Player.Step();
        GameAudio.StopMusic();
        w.Player.Step();
        Assert.Same(w.Backend.AudioOutput, GameAudio.Output);
        // Only the absence of sound is asserted: where a device folder or a pulse socket exists,
        // the output may still be unavailable.
        bool soundAround = Directory.Exists("/dev/snd") || File.Exists(Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/nonexistent", "pulse", "native"));
        if (!soundAround) Assert.False(GameAudio.IsAvailable);
    }
}
