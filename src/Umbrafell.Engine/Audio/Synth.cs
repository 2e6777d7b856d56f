namespace Umbrafell.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One synthesised voice: a waveform gliding from <paramref name="StartHz"/> to <paramref name="EndHz"/> over
/// <paramref name="Seconds"/>, shaped by a linear attack and an exponential-looking release.
/// <paramref name="Delay"/> starts it later inside the clip, so layered voices can make arpeggios.
/// </summary>
public sealed record Tone(Waveform Wave, float StartHz, float EndHz, float Seconds,
    float Gain = 0.5f, float Attack = 0.004f, float Release = 0.06f, float Delay = 0f);

/// <summary>A note of a melody line: a frequency (0 for a rest) held for a number of beats.</summary>
public readonly record struct Note(float Hz, float Beats);

/// <summary>A finished clip of 16-bit mono samples.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate = Synth.SampleRate)
    {
        Name = name ?? "";
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public double Seconds => (double)Samples.Length / SampleRate;
}

/// <summary>
/// Makes the game's sounds from numbers: short tones and noises for effects, note lines for music.
/// Everything is deterministic (the noise comes from a fixed-seed generator) so clips are the same on every run.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>Mixes the voices into one clip as long as the longest of them.</summary>
    public static SoundClip Render(string name, params Tone[] voices)
    {
        ArgumentNullException.ThrowIfNull(voices);
        var length = 0f;
        foreach (var v in voices) length = MathF.Max(length, v.Delay + v.Seconds);
        var mix = new float[Math.Max(1, (int)MathF.Ceiling(length * SampleRate))];
        var noiseState = 0x9E3779B9u;
        foreach (var v in voices) AddVoice(mix, v, ref noiseState);
        return new SoundClip(name, ToPcm(mix));
    }

    /// <summary>
    /// Renders note lines played together (melody, bass, ...) at <paramref name="bpm"/>; each line uses its own voice
    /// shape. The clip ends exactly after the longest line, so it loops without a gap.
    /// </summary>
    public static SoundClip Music(string name, float bpm, params (Waveform Wave, float Gain, Note[] Notes)[] lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), "tempo must be positive");
        var beat = 60f / bpm;
        var voices = new List<Tone>();
        foreach (var (wave, gain, notes) in lines)
        {
            var at = 0f;
            foreach (var n in notes)
            {
                var seconds = n.Beats * beat;
                if (n.Hz > 0) voices.Add(new Tone(wave, n.Hz, n.Hz, seconds, gain, 0.01f, MathF.Min(0.12f, seconds * 0.5f), at));
                at += seconds;
            }
        }
        return Render(name, voices.ToArray());
    }

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Semitone(int fromA4) => 440f * MathF.Pow(2f, fromA4 / 12f);

    static void AddVoice(float[] mix, Tone v, ref uint noise)
    {
        var start = (int)(v.Delay * SampleRate);
        var count = (int)(v.Seconds * SampleRate);
        var phase = 0.0;
        var held = 0f;
        for (var i = 0; i < count && start + i < mix.Length; i++)
        {
            var t = (float)i / SampleRate;
            var progress = count > 1 ? (float)i / (count - 1) : 0f;
            var hz = v.StartHz + (v.EndHz - v.StartHz) * progress;
            phase += hz / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float sample;
            switch (v.Wave)
            {
                case Waveform.Sine: sample = MathF.Sin(p * MathF.Tau); break;
                case Waveform.Square: sample = p < 0.5f ? 0.6f : -0.6f; break;
                case Waveform.Triangle: sample = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Waveform.Saw: sample = (2f * p - 1f) * 0.7f; break;
                default:
                    // Noise pitched by holding each random value for a stretch of samples.
                    var hold = Math.Max(1, (int)(SampleRate / Math.Max(hz, 1f)));
                    if (i % hold == 0)
                    {
                        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                        held = (noise / (float)uint.MaxValue) * 2f - 1f;
                    }
                    sample = held;
                    break;
            }
            mix[start + i] += sample * v.Gain * Envelope(t, v.Seconds, v.Attack, v.Release);
        }
    }

    static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var left = length - t;
        var r = release > 0 ? MathF.Min(1f, left / release) : 1f;
        return a * r * r;
    }

    static short[] ToPcm(float[] mix)
    {
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
            pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 32000f);
        return pcm;
    }
}
