namespace Engine.Audio;

/// <summary>A sound as mono 16-bit samples at a sample rate, made by the game (synthesized or decoded).</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("A sound needs at least one sample.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>A sound from samples between -1 and 1 (louder ones are clipped).</summary>
    public static SoundClip FromSamples(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new SoundClip(name, sampleRate, pcm);
    }
}
