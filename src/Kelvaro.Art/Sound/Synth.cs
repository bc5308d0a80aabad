using Kelvaro.Art.Core;

namespace Kelvaro.Art.Sound;

internal enum Wave { Sine, Triangle, Square, Saw }

/// <summary>A mono mixing buffer; notes are added at a time in seconds. A looping buffer wraps tails to its start.</summary>
internal sealed class Track
{
    public readonly float[] Samples;
    private readonly bool _loop;

    public Track(double seconds, bool loop = false)
    {
        Samples = new float[(int)Math.Round(seconds * Wav.Rate)];
        _loop = loop;
    }

    public void Add(double at, ReadOnlySpan<float> voice, float gain = 1f)
    {
        var start = (int)Math.Round(at * Wav.Rate);
        for (var i = 0; i < voice.Length; i++)
        {
            var j = start + i;
            if (_loop) j %= Samples.Length;
            else if (j >= Samples.Length) break;
            if (j >= 0) Samples[j] += voice[i] * gain;
        }
    }

    /// <summary>
    /// A feedback echo; in a looping buffer it wraps round so the loop stays seamless.
    /// <paramref name="dry"/>, when given, is the buffer (as long as the track) the dry signal is copied into.
    /// </summary>
    public void Echo(double delay, float feedback, int repeats, float[]? dry = null)
    {
        var d = (int)Math.Round(delay * Wav.Rate);
        if (dry == null || dry.Length != Samples.Length) dry = new float[Samples.Length];
        Samples.CopyTo(dry, 0);
        var g = feedback;
        for (var r = 1; r <= repeats; r++, g *= feedback)
            for (var i = 0; i < dry.Length; i++)
            {
                var j = i + d * r;
                if (_loop) j %= Samples.Length;
                else if (j >= Samples.Length) break;
                Samples[j] += dry[i] * g;
            }
    }
}

/// <summary>Two looping or plain tracks side by side; a voice is placed between them with an equal-power pan.</summary>
internal sealed class StereoTrack
{
    public readonly Track Left, Right;

    public StereoTrack(double seconds, bool loop = false)
    {
        Left = new Track(seconds, loop);
        Right = new Track(seconds, loop);
    }

    /// <param name="pan">−1 full left, 0 centre, 1 full right.</param>
    public void Add(double at, ReadOnlySpan<float> voice, float gain = 1f, float pan = 0f)
    {
        var angle = (pan + 1) * MathF.PI / 4;
        Left.Add(at, voice, gain * MathF.Cos(angle) * MathF.Sqrt(2));
        Right.Add(at, voice, gain * MathF.Sin(angle) * MathF.Sqrt(2));
    }

    public float[][] Channels => new[] { Left.Samples, Right.Samples };
}

/// <summary>Oscillators, envelopes and filters for the game's sounds.</summary>
internal static class Synth
{
    private const double Tau = Math.PI * 2;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static int Len(double seconds) => (int)Math.Round(seconds * Wav.Rate);

    private static double Osc(Wave w, double phase)
    {
        var p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
            Wave.Square => p < 0.5 ? 0.8 : -0.8,
            Wave.Saw => 2 * p - 1,
            _ => Math.Sin(Tau * p),
        };
    }

    /// <summary>
    /// A tone gliding exponentially from <paramref name="f0"/> to <paramref name="f1"/>, with a linear attack,
    /// an exponential decay (time constant <paramref name="decay"/>, 0 = sustained) and a short fade at the end.
    /// </summary>
    public static float[] Tone(double f0, double f1, double seconds, Wave wave = Wave.Sine, double attack = 0.005,
        double decay = 0, double vibrato = 0, double vibratoRate = 5.5, double release = 0.02)
    {
        var s = new float[Len(seconds)];
        ToneInto(s, f0, f1, seconds, wave, attack, decay, vibrato, vibratoRate, release);
        return s;
    }

    /// <summary><see cref="Tone"/> written over the first <see cref="Len"/>(<paramref name="seconds"/>) samples of <paramref name="s"/>.</summary>
    public static void ToneInto(Span<float> s, double f0, double f1, double seconds, Wave wave = Wave.Sine, double attack = 0.005,
        double decay = 0, double vibrato = 0, double vibratoRate = 5.5, double release = 0.02)
    {
        var n = Len(seconds);
        s = s[..n];
        double phase = 0, f = f0, fade = 1;
        var glide = Math.Pow(f1 / f0, 1.0 / (seconds * Wav.Rate));
        var fall = decay > 0 ? Math.Exp(-1.0 / (decay * Wav.Rate)) : 1;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Wav.Rate;
            var fi = vibrato > 0 ? f * (1 + vibrato * Math.Sin(Tau * vibratoRate * t)) : f;
            phase += fi / Wav.Rate;
            var a = attack > 0 && t < attack ? t / attack : 1;
            var r = release > 0 ? Math.Clamp((seconds - t) / release, 0, 1) : 1;
            s[i] = (float)(Osc(wave, phase) * a * fade * r);
            if (t >= attack) fade *= fall;
            f *= glide;
        }
    }

    public static double Envelope(double t, double length, double attack, double decay, double release)
    {
        var a = attack > 0 ? Math.Min(1, t / attack) : 1;
        var d = decay > 0 ? Math.Exp(-Math.Max(0, t - attack) / decay) : 1;
        var r = release > 0 ? Math.Clamp((length - t) / release, 0, 1) : 1;
        return a * d * r;
    }

    /// <summary>A bell or mallet: a few inharmonic partials, the upper ones dying faster.</summary>
    public static float[] Bell(double f, double seconds, double decay = 0.35, double brightness = 0.5)
    {
        var s = new float[Len(seconds)];
        BellInto(s, new float[s.Length], f, seconds, decay, brightness);
        return s;
    }

    /// <summary>
    /// <see cref="Bell"/> written over the first <see cref="Len"/>(<paramref name="seconds"/>) samples
    /// of <paramref name="s"/>; each upper partial is drawn in <paramref name="partial"/> (at least as long) and mixed in.
    /// </summary>
    public static void BellInto(Span<float> s, Span<float> partial, double f, double seconds, double decay = 0.35, double brightness = 0.5)
    {
        var n = Len(seconds);
        s = s[..n];
        partial = partial[..n];
        ToneInto(s, f, f, seconds, Wave.Sine, 0.002, decay);
        ToneInto(partial, f * 2.0, f * 2.0, seconds, Wave.Sine, 0.002, decay * 0.5);
        Mix(s, partial, (float)(0.45 * brightness));
        ToneInto(partial, f * 2.76, f * 2.76, seconds, Wave.Sine, 0.001, decay * 0.3);
        Mix(s, partial, (float)(0.35 * brightness));
        ToneInto(partial, f * 5.4, f * 5.4, seconds, Wave.Sine, 0.001, decay * 0.12);
        Mix(s, partial, (float)(0.2 * brightness));
    }

    /// <summary>A soft marimba note (sine with a quick fourth-harmonic knock); <paramref name="partial"/> as in <see cref="BellInto"/>.</summary>
    public static float[] Mallet(double f, double seconds, float[]? partial = null)
    {
        var s = Tone(f, f, seconds, Wave.Sine, 0.002, 0.22);
        partial ??= new float[s.Length];
        var p = partial.AsSpan(0, s.Length);
        ToneInto(p, f * 4, f * 4, seconds, Wave.Sine, 0.001, 0.03);
        Mix(s, p, 0.3f);
        ToneInto(p, f * 3, f * 3, seconds, Wave.Triangle, 0.001, 0.05);
        Mix(s, p, 0.08f);
        return s;
    }

    /// <summary>Noise through a low-pass and a high-pass whose cut-offs glide from start to end values.</summary>
    public static float[] Noise(string seed, double seconds, double low0, double low1, double high = 0, double attack = 0.002, double decay = 0, double release = 0.02)
    {
        var r = new Rng("noise:" + seed);
        var n = Len(seconds);
        var s = new float[n];
        double lp = 0, hpIn = 0, hpOut = 0, cut = low0;
        var glide = Math.Pow(low1 / low0, 1.0 / (seconds * Wav.Rate));
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Wav.Rate;
            var x = r.Unit() * 2 - 1;
            var a = 1 - Math.Exp(-Tau * cut / Wav.Rate);
            cut *= glide;
            lp += a * (x - lp);
            var y = lp;
            if (high > 0)
            {
                var rc = 1 / (Tau * high);
                var alpha = rc / (rc + 1.0 / Wav.Rate);
                hpOut = alpha * (hpOut + y - hpIn);
                hpIn = y;
                y = hpOut;
            }
            s[i] = (float)(y * Envelope(t, seconds, attack, decay, release));
        }
        return s;
    }

    /// <summary>One-pole low-pass over a whole buffer (softens square and saw voices).</summary>
    public static float[] LowPass(float[] s, double cutoff)
    {
        var o = new float[s.Length];
        LowPass(s, o, cutoff);
        return o;
    }

    /// <summary>The same low-pass from <paramref name="s"/> into <paramref name="o"/> (as long; it may be <paramref name="s"/> itself).</summary>
    public static void LowPass(ReadOnlySpan<float> s, Span<float> o, double cutoff)
    {
        var a = 1 - Math.Exp(-Tau * cutoff / Wav.Rate);
        double y = 0;
        for (var i = 0; i < s.Length; i++) o[i] = (float)(y += a * (s[i] - y));
    }

    public static void Mix(Span<float> into, ReadOnlySpan<float> voice, float gain = 1f, int offset = 0)
    {
        for (var i = 0; i < voice.Length && i + offset < into.Length; i++)
            if (i + offset >= 0) into[i + offset] += voice[i] * gain;
    }

    /// <summary>A simple kick drum: a sine dropping fast from a knock to a thump.</summary>
    public static float[] Kick(double seconds = 0.35)
    {
        var s = Tone(150, 42, seconds, Wave.Sine, 0.001, 0.12);
        Mix(s, Noise("kick", 0.02, 3000, 800, 0, 0.0005, 0.005), 0.2f);
        return s;
    }

    public static float[] Snare(string seed, double seconds = 0.2)
    {
        var s = Noise(seed, seconds, 6000, 3000, 700, 0.001, 0.05);
        Mix(s, Tone(220, 180, seconds, Wave.Triangle, 0.001, 0.04), 0.35f);
        return s;
    }

    public static float[] Hat(string seed, double seconds = 0.06) => Noise(seed, seconds, 14000, 12000, 6000, 0.0005, 0.015, 0.01);
}
