using static Kelvaro.Art.Sound.Synth;

namespace Kelvaro.Art.Sound;

/// <summary>
/// The background music: 16 bars at 120 beats a minute (32 s) in C major, mallets, bass, a soft pad, a bell melody
/// and light drums, in stereo. Every note is written into a circular buffer, so tails run on into the start and the loop is seamless.
/// </summary>
internal static class Music
{
    private const double Bpm = 120, Beat = 60 / Bpm, Bar = Beat * 4;
    public const int Bars = 16;
    public const double Seconds = Bars * Bar;

    // chord per bar: arpeggio notes (MIDI) and bass root
    private static readonly (int[] Notes, int Root)[] Chords =
    {
        (new[] { 60, 64, 67 }, 36), (new[] { 62, 67, 71 }, 43), (new[] { 60, 64, 69 }, 45), (new[] { 60, 65, 69 }, 41),
        (new[] { 60, 64, 67 }, 36), (new[] { 62, 67, 71 }, 43), (new[] { 60, 64, 69 }, 45), (new[] { 60, 65, 69 }, 41),
        (new[] { 60, 64, 67 }, 36), (new[] { 62, 67, 71 }, 43), (new[] { 60, 64, 69 }, 45), (new[] { 60, 65, 69 }, 41),
        (new[] { 60, 65, 69 }, 41), (new[] { 62, 67, 71 }, 43), (new[] { 59, 64, 67 }, 40), (new[] { 62, 67, 71 }, 43),
    };

    // melody: (bar, beat, length in beats, MIDI note)
    private static readonly (int Bar, double Beat, double Len, int Note)[] Melody =
    {
        (0, 0, 2, 72),
        (4, 0, 1, 76), (4, 1, 1, 79), (4, 2, 0.5, 76), (4, 2.5, 0.5, 74), (4, 3, 1, 72),
        (5, 0, 1.5, 74), (5, 1.5, 0.5, 71), (5, 2, 1, 74), (5, 3, 1, 79),
        (6, 0, 2, 76), (6, 2, 1, 72), (6, 3, 1, 76),
        (7, 0, 1, 77), (7, 1, 1, 76), (7, 2, 2, 74),
        (8, 0, 0.5, 72), (8, 0.5, 0.5, 74), (8, 1, 1, 76), (8, 2, 1, 79), (8, 3, 1, 84),
        (9, 0, 1, 83), (9, 1, 1, 79), (9, 2, 2, 74),
        (10, 0, 1, 76), (10, 1, 1, 79), (10, 2, 1, 81), (10, 3, 1, 79),
        (11, 0, 1.5, 77), (11, 1.5, 0.5, 76), (11, 2, 1, 74), (11, 3, 1, 72),
        (12, 0, 1, 69), (12, 1, 1, 72), (12, 2, 2, 77),
        (13, 0, 1, 74), (13, 1, 1, 76), (13, 2, 2, 79),
        (14, 0, 1, 79), (14, 1, 1, 76), (14, 2, 2, 71),
        (15, 0, 1, 74), (15, 1, 1, 71), (15, 2, 2, 67),
    };

    private static readonly int[] Arp = { 0, 1, 2, 1, 3, 2, 1, 2 };

    public static float[][] Loop()
    {
        // Every voice longer than a few thousand samples is a large object, which the collector
        // hands back only at a full collection: the notes made once are kept for the whole loop,
        // and everything short-lived (a melody note, the partials of a bell or a mallet, the echo's
        // dry copy) is drawn into a few buffers reused from note to note.
        var longest = Len(Bar + 0.3);
        var partial = new float[longest];
        var made = new Dictionary<string, float[]>();
        float[] Once(string key, Func<float[]> make) => made.TryGetValue(key, out var v) ? v : made[key] = make();
        float[] Mallet(double f, double s) => Once($"mallet {f} {s}", () => Synth.Mallet(f, s, partial));
        float[] Bass(int note, double s) => Once($"bass {note} {s}", () => Music.Bass(note, s, partial));
        float[] Kick() => Once("kick", () => Synth.Kick());
        float[] Snare(string seed) => Once("snare " + seed, () => Synth.Snare(seed));
        float[] Hat(string seed) => Once("hat " + seed, () => Synth.Hat(seed));
        float[] Pad(int note, double detune, double wobble) => Once($"pad {note} {detune} {wobble}", () =>
        {
            var pad = Tone(Midi(note) * detune, Midi(note) * detune, Bar + 0.3, Wave.Triangle, 0.25, 0, 0.003, wobble, 0.35);
            LowPass(pad, pad, 1200);
            return pad;
        });
        var t = new StereoTrack(Seconds, loop: true);
        for (var b = 0; b < Bars; b++)
        {
            var at = b * Bar;
            var (notes, root) = Chords[b];
            // mallet arpeggio in eighths
            for (var i = 0; i < 8; i++)
            {
                var k = Arp[i];
                var n = k == 3 ? notes[0] + 12 : notes[k];
                t.Add(at + i * Beat / 2, Mallet(Midi(n), 0.6), i % 2 == 0 ? 0.26f : 0.2f, i % 2 == 0 ? -0.35f : 0.35f);
            }
            // bass: root on 1 and 3, fifth on the "and" of 2
            t.Add(at, Bass(root, Beat * 1.4), 0.55f);
            t.Add(at + Beat * 1.5, Bass(root + 7, Beat * 0.45), 0.35f);
            t.Add(at + Beat * 2, Bass(root, Beat * 1.4), 0.5f);
            t.Add(at + Beat * 3.5, Bass(root + 12, Beat * 0.45), 0.3f);
            // a warm pad under each bar
            foreach (var n in notes)
            {
                t.Left.Add(at, Pad(n - 12, 1, 4.5), 0.09f);
                t.Right.Add(at, Pad(n - 12, 1.002, 4.9), 0.09f);
            }
            // drums: kick on 1 and 3, clap on 2 and 4 (from bar 5), hats in eighths
            t.Add(at, Kick(), 0.44f);
            t.Add(at + Beat * 2, Kick(), 0.38f);
            if (b >= 4)
            {
                t.Add(at + Beat, Snare("clap" + b % 2), 0.18f, -0.1f);
                t.Add(at + Beat * 3, Snare("clap" + (b + 1) % 2), 0.18f, -0.1f);
            }
            for (var i = 0; i < 8; i++) t.Add(at + i * Beat / 2, Hat("hat" + i % 4), i % 2 == 1 ? 0.12f : 0.07f, 0.4f);
        }
        var voice = new float[longest];
        var bell = new float[longest];
        foreach (var (bar, beat, len, note) in Melody)
        {
            var seconds = len * Beat;
            var f = Midi(note);
            var n = Len(seconds + 0.25);
            ToneInto(voice, f, f, seconds + 0.25, Wave.Sine, 0.02, seconds * 0.9, 0.006, 5, 0.25);
            BellInto(bell, partial, f * 2, seconds + 0.25, 0.25, 0.3);
            Mix(voice.AsSpan(0, n), bell.AsSpan(0, n), 0.18f);
            t.Add(bar * Bar + beat * Beat, voice.AsSpan(0, n), 0.32f, 0.1f);
        }
        // echoes a little apart on the two sides give the mix its width
        var dry = new float[t.Left.Samples.Length];
        t.Left.Echo(Beat * 0.75, 0.22f, 2, dry);
        t.Right.Echo(Beat, 0.2f, 2, dry);
        return t.Channels;
    }

    private static float[] Bass(int note, double seconds, float[] partial)
    {
        var f = Midi(note);
        var s = Tone(f, f, seconds, Wave.Sine, 0.004, seconds * 0.6, 0, 5, 0.04);
        var p = partial.AsSpan(0, s.Length);
        ToneInto(p, f, f, seconds, Wave.Triangle, 0.004, seconds * 0.4, 0, 5, 0.04);
        LowPass(p, p, 700);
        Mix(s, p, 0.5f);
        return s;
    }
}
