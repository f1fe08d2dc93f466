using System;
using Engine.Audio;

namespace SampleGame;

/// <summary>
/// The game's sounds, synthesized when first played (no sound files ship): a sword's swing, a blow that lands, a
/// victory and a defeat jingle, and a looping tune for the title and the battle.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<SoundClip> s_swing = new(() => Make("swing", 0.18f, FillSwing));
    private static readonly Lazy<SoundClip> s_hit = new(() => Make("hit", 0.25f, FillHit));
    private static readonly Lazy<SoundClip> s_victory = new(() => Notes("victory", [(523.25f, 0.12f), (659.25f, 0.12f), (783.99f, 0.12f), (1046.5f, 0.4f)], Square));
    private static readonly Lazy<SoundClip> s_defeat = new(() => Notes("defeat", [(392f, 0.22f), (329.63f, 0.22f), (261.63f, 0.55f)], Triangle));
    private static readonly Lazy<SoundClip> s_music = new(Tune);

    public static SoundClip Swing => s_swing.Value;
    public static SoundClip Hit => s_hit.Value;
    public static SoundClip Victory => s_victory.Value;
    public static SoundClip Defeat => s_defeat.Value;
    public static SoundClip Music => s_music.Value;

    private static SoundClip Make(string name, float seconds, Action<float[]> fill)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        fill(samples);
        return SoundClip.FromSamples(name, SampleRate, samples);
    }

    /// <summary>Noise through a low-pass filter that opens and closes: air cut by a blade.</summary>
    private static void FillSwing(float[] s)
    {
        var noise = new Noise(11);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            float shape = MathF.Sin(MathF.PI * t);
            low += (0.05f + 0.4f * shape) * (noise.Next() - low);
            s[i] = 1.1f * shape * shape * low;
        }
    }

    /// <summary>A falling thump with a short crack of noise at its start.</summary>
    private static void FillHit(float[] s)
    {
        var noise = new Noise(5);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float pitch = 60f + 140f * MathF.Exp(-t * 25f);
            phase += 2 * Math.PI * pitch / SampleRate;
            float body = (float)Math.Sin(phase) * MathF.Exp(-t * 14f);
            float crack = noise.Next() * MathF.Exp(-t * 120f);
            // A two-millisecond rise: no click where it starts.
            s[i] = Math.Min(1f, t * 500f) * (0.8f * body + 0.35f * crack);
        }
    }

    private static float Square(double phase) => (float)(Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5);

    private static float Triangle(double phase) => (float)(2 / Math.PI * Math.Asin(Math.Sin(phase)));

    /// <summary>Notes one after another, each fading out.</summary>
    private static SoundClip Notes(string name, (float Hz, float Seconds)[] notes, Func<double, float> wave)
    {
        int total = 0;
        foreach (var n in notes) total += (int)(n.Seconds * SampleRate);
        var s = new float[total];
        int at = 0;
        foreach (var (hz, seconds) in notes)
        {
            int length = (int)(seconds * SampleRate);
            Tone(s, at, length, hz, 0.45f, 6f / seconds, wave);
            at += length;
        }
        return SoundClip.FromSamples(name, SampleRate, s);
    }

    /// <summary>Adds a tone with a quick attack and an exponential fade to <paramref name="s"/>.</summary>
    private static void Tone(float[] s, int start, int length, float hz, float volume, float decay, Func<double, float> wave)
    {
        int attack = SampleRate / 200;
        for (int i = 0; i < length && start + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = Math.Min(1f, i / (float)attack) * MathF.Exp(-t * decay) * Math.Min(1f, (length - i) / (float)attack);
            s[start + i] += volume * envelope * wave(2 * Math.PI * hz * t);
        }
    }

    /// <summary>Eight seconds in A minor (A, F, C, G), a plucked bass in eighths under an arpeggio; it loops without a seam.</summary>
    private static SoundClip Tune()
    {
        const float beat = 0.5f;
        var s = new float[(int)(16 * beat * SampleRate)];
        float[][] chords = [[110f, 220f, 261.63f, 329.63f], [87.31f, 174.61f, 220f, 261.63f], [130.81f, 196f, 261.63f, 329.63f], [98f, 196f, 246.94f, 293.66f]];
        int eighth = (int)(beat / 2 * SampleRate);
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (int step = 0; step < 8; step++)
            {
                int at = (bar * 8 + step) * eighth;
                Tone(s, at, eighth, chord[0], 0.32f, 7f, Triangle);
                Tone(s, at, eighth, chord[1 + step % 3] * (step >= 4 ? 2 : 1), 0.12f, 9f, static p => (float)Math.Sin(p));
            }
        }
        return SoundClip.FromSamples("music", SampleRate, s);
    }

    /// <summary>Repeatable white noise between -1 and 1.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state = _state * 1664525 + 1013904223;
            return (_state >> 8) / (float)(1 << 23) - 1f;
        }
    }
}
