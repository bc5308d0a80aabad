/*
 * Synthesises the game's sound effects as arrays of samples. All maps each effect name to a
 * function, and a sound is computed only when its function is called, anew on each call. Most
 * recipes open a Track of fixed length, add tones, bells and noise at start times in seconds with
 * a gain, and return its samples; the shortest mix straight into one tone. The power recipes serve
 * both sides through a pitch factor and, except for Delete, a flag that changes the notes, the
 * direction or the final hit.
 */
using static Kelvaro.Art.Sound.Synth;

namespace Kelvaro.Art.Sound;

/// <summary>
/// The game's sound effects. Each power has a signature; its "my" form (the player is hit or helped) is close and
/// full, its "enemy" form (the opponent is) is brighter and lighter, so a player can tell them apart unseen.
/// </summary>
internal static class Effects
{
    /// <summary>
    /// Each power has a "my_" and an "enemy_" entry that share a recipe. The "my_" form passes
    /// pitch 1.0 and the "enemy_" form 1.4 to 1.6, so a change in a recipe is heard on both sides
    /// unless it sits behind the flag.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> All = new Dictionary<string, Func<float[]>>
    {
        ["press"] = Press,
        ["popup"] = Popup,
        ["toast"] = () => Chime(new[] { 84.0, 88 }, 0.09, 0.45),
        ["dialogue"] = () => Blip(660, 0.09),
        ["countdown_tick"] = Tick,
        ["countdown_go"] = Go,
        ["star_fly"] = StarFly,
        ["star_land"] = () => Chime(new[] { 88.0, 95 }, 0.07, 0.7),
        ["star_final"] = StarFinal,
        ["point_lost"] = PointLost,
        ["win"] = Win,
        ["lose"] = Lose,
        ["coins_win"] = CoinsWin,
        ["coins_lose"] = CoinsLose,
        ["coin"] = () => Chime(new[] { 83.0, 88 }, 0.07, 0.5),
        ["gift"] = Gift,
        ["level_up"] = LevelUp,
        ["wheel_tick"] = () => Blip(1800, 0.03),
        ["wheel_win"] = () => Chime(new[] { 72.0, 76, 79, 84, 88 }, 0.08, 1.0),
        ["error"] = Error,
        ["friend_request"] = () => Chime(new[] { 79.0, 84, 79, 84 }, 0.12, 0.5),
        ["ice_break"] = IceBreak,
        ["my_freeze"] = () => Freeze(1.0, true),
        ["enemy_freeze"] = () => Freeze(1.5, false),
        ["my_lock"] = () => Lock(1.0, true),
        ["enemy_lock"] = () => Lock(1.6, false),
        ["my_hide"] = () => Hide(1.0, true),
        ["enemy_hide"] = () => Hide(1.5, false),
        ["my_delete"] = () => Delete(1.0),
        ["enemy_delete"] = () => Delete(1.5),
        ["my_speed"] = () => Speed(1.0, true),
        ["enemy_speed"] = () => Speed(1.4, false),
        ["my_big"] = () => Grow(1.0, true),
        ["enemy_big"] = () => Grow(1.5, false),
        ["my_small"] = () => Shrink(1.0, true),
        ["enemy_small"] = () => Shrink(1.5, false),
    };

    private static float[] Press()
    {
        var s = Tone(880, 520, 0.08, Wave.Sine, 0.001, 0.03);
        // Mix adds the click into s itself, which is why s is returned. The click lasts 0.012 s,
        // well inside the 0.08 s tone.
        Mix(s, Noise("press", 0.012, 5000, 2000, 0, 0.0005, 0.004), 0.25f);
        return s;
    }

    private static float[] Popup()
    {
        var t = new Track(0.3);
        t.Add(0, Tone(500, 760, 0.14, Wave.Sine, 0.004, 0.06));
        t.Add(0.08, Tone(760, 1020, 0.2, Wave.Triangle, 0.004, 0.07), 0.6f);
        return t.Samples;
    }

    /// <summary>
    /// The pitch rises by 12 percent, for example from 660 to about 739 Hz, and the last argument
    /// grows with the length, so short and long blips keep the same shape.
    /// </summary>
    private static float[] Blip(double f, double seconds) => Tone(f, f * 1.12, seconds, Wave.Triangle, 0.002, seconds * 0.4);

    /// <summary>Bell notes one after another (MIDI numbers), each ringing on.</summary>
    private static float[] Chime(double[] notes, double step, double ring)
    {
        // The last note starts at step * (count - 1) and lasts ring + 0.1, so the track ends one
        // step after it. For "toast" that is 0.64 s of sound in a 0.73 s track.
        var t = new Track(step * notes.Length + ring + 0.1);
        for (var i = 0; i < notes.Length; i++) t.Add(i * step, Bell(Midi(notes[i]), ring + 0.1, ring * 0.4, 0.6), 0.8f);
        return t.Samples;
    }

    private static float[] Tick()
    {
        var s = Tone(1250, 1180, 0.09, Wave.Sine, 0.0008, 0.025);
        // The overtone starts an octave above the main tone, at 2500 against 1250 Hz, and is
        // shorter, so it only colours the attack.
        Mix(s, Tone(2500, 2400, 0.05, Wave.Sine, 0.0005, 0.01), 0.3f);
        Mix(s, Noise("tick", 0.015, 8000, 3000, 1500, 0.0003, 0.004), 0.3f);
        return s;
    }

    private static float[] Go()
    {
        var t = new Track(0.7);
        // The notes of a C major chord enter 0.05 s apart, each doubled by a quieter bell an
        // octave higher (n + 12). The last tone ends at 0.65 s, inside the 0.7 s track.
        foreach (var (n, at) in new[] { (72.0, 0.0), (76.0, 0.05), (79.0, 0.1), (84.0, 0.15) })
        {
            t.Add(at, LowPass(Tone(Midi(n), Midi(n), 0.5, Wave.Square, 0.004, 0.18), 3500), 0.5f);
            t.Add(at, Bell(Midi(n + 12), 0.4, 0.15, 0.4), 0.25f);
        }
        return t.Samples;
    }

    private static float[] StarFly()
    {
        var t = new Track(1.2);
        t.Add(0, Noise("fly", 1.05, 600, 7000, 300, 0.15, 0, 0.25), 0.35f);
        t.Add(0, Tone(600, 1800, 1.0, Wave.Triangle, 0.05, 0, 0.01, 9, 0.2), 0.35f);
        var r = new Core.Rng("sparkle");
        // Nine bells start from 0.05 to 0.93 s while the noise and the rising tone run beneath
        // them. The last one ends at 1.13 s, so more bells would need a longer track.
        for (var i = 0; i < 9; i++) t.Add(0.05 + i * 0.11, Bell(Midi(84 + r.Below(12)), 0.2, 0.05, 0.3), 0.2f);
        return t.Samples;
    }

    private static float[] StarFinal()
    {
        var t = new Track(2.2);
        var notes = new[] { 72.0, 76, 79, 84, 79, 84, 88, 91, 96 };
        // The ninth note starts at 8 * 0.14 = 1.12 s and rings for 0.9 s, ending at 2.02 s of the
        // 2.2 s track.
        for (var i = 0; i < notes.Length; i++) t.Add(i * 0.14, Bell(Midi(notes[i]), 0.9, 0.3, 0.6), 0.5f);
        t.Add(0, Noise("shimmer", 2.0, 4000, 9000, 3000, 0.3, 0, 0.6), 0.12f);
        return t.Samples;
    }

    private static float[] PointLost()
    {
        var t = new Track(0.9);
        t.Add(0, LowPass(Tone(330, 300, 0.3, Wave.Saw, 0.01, 0, 0.02, 7), 1500), 0.6f);
        // The second, lower fall starts at 0.3 s, just as the first one ends.
        t.Add(0.3, LowPass(Tone(262, 190, 0.55, Wave.Saw, 0.01, 0.3, 0.03, 6), 1200), 0.6f);
        return t.Samples;
    }

    private static float[] Win()
    {
        var t = new Track(2.2);
        // Each entry is note, start and length. Tones are made 0.1 s longer than written, so they
        // run on into the next note, and the last ends at 0.93 + 1.2 = 2.13 s. Only that last note
        // is over 0.5 s long and takes the 0.6 value below.
        var line = new[] { (67.0, 0.0, 0.14), (72.0, 0.15, 0.14), (76.0, 0.3, 0.14), (79.0, 0.45, 0.3), (76.0, 0.78, 0.14), (79.0, 0.93, 1.1) };
        foreach (var (n, at, len) in line)
        {
            t.Add(at, LowPass(Tone(Midi(n), Midi(n), len + 0.1, Wave.Square, 0.01, len > 0.5 ? 0.6 : 0, 0.004), 4000), 0.35f);
            t.Add(at, Tone(Midi(n), Midi(n), len + 0.1, Wave.Triangle, 0.01, 0, 0.006), 0.4f);
        }
        foreach (var n in new[] { 60.0, 64, 67, 72 })
            t.Add(0.93, Tone(Midi(n), Midi(n), 1.2, Wave.Triangle, 0.02, 0.5), 0.22f);
        // The tuples here are start first and note second, the reverse of the chord lists in the
        // other recipes.
        foreach (var (at, n) in new[] { (1.0, 96.0), (1.15, 100.0), (1.3, 103.0) }) t.Add(at, Bell(Midi(n), 0.6, 0.2, 0.5), 0.2f);
        t.Add(0.93, Snare("win"), 0.4f);
        return t.Samples;
    }

    private static float[] Lose()
    {
        var t = new Track(2.5);
        // Four notes step down by semitones, 67 to 64, and sound an octave lower through n - 12.
        // The first three last 0.46 s but start 0.42 s apart, so they overlap slightly.
        var line = new[] { (67.0, 0.0, 0.46), (66.0, 0.42, 0.46), (65.0, 0.84, 0.46), (64.0, 1.26, 1.15) };
        foreach (var (n, at, len) in line)
        {
            var last = len > 0.5;
            var f = Midi(n - 12);
            // Only the last note sags, to 94 percent of its pitch. The sine on the next line takes
            // the same pitch and modulation values, so that the two layers bend as one.
            t.Add(at, LowPass(Tone(f, last ? f * 0.94 : f, len, Wave.Saw, 0.03, last ? 0.6 : 0.4, last ? 0.035 : 0.01, 5, 0.08), 1000), 0.6f);
            t.Add(at, Tone(f, last ? f * 0.94 : f, len, Wave.Sine, 0.03, last ? 0.6 : 0.4, last ? 0.035 : 0.01, 5, 0.08), 0.3f);
        }
        return t.Samples;
    }

    private static float[] CoinsWin()
    {
        var t = new Track(1.4);
        for (var i = 0; i < 8; i++)
        {
            // The main bells alternate between notes 83 and 88. The softer ones, 0.04 s later,
            // cycle through 88, 90 and 92, so the pattern repeats only after six coins.
            t.Add(i * 0.09, Bell(Midi(83 + (i % 2) * 5), 0.35, 0.1, 0.7), 0.5f);
            t.Add(i * 0.09 + 0.04, Bell(Midi(88 + (i % 3) * 2), 0.25, 0.07, 0.5), 0.3f);
        }
        return t.Samples;
    }

    private static float[] CoinsLose()
    {
        var t = new Track(1.0);
        t.Add(0, Bell(Midi(71), 0.5, 0.12, 0.3), 0.6f);
        // The lower bell and the clunk share the 0.25 s start so that they are heard as one hit.
        t.Add(0.25, Bell(Midi(64), 0.6, 0.15, 0.3), 0.6f);
        t.Add(0.25, Noise("clunk", 0.05, 2000, 500, 0, 0.001, 0.02), 0.3f);
        return t.Samples;
    }

    private static float[] Gift()
    {
        var t = new Track(1.8);
        t.Add(0, Noise("gift", 0.35, 800, 6000, 400, 0.1, 0, 0.1), 0.25f);
        // The four bells begin at 0.25 s, before the 0.35 s noise has ended, and the held chord
        // below comes in with the last of them at 0.49 s.
        foreach (var (n, at) in new[] { (72.0, 0.25), (76.0, 0.33), (79.0, 0.41), (84.0, 0.49) })
            t.Add(at, Bell(Midi(n), 1.0, 0.3, 0.6), 0.45f);
        foreach (var n in new[] { 60.0, 64, 67 }) t.Add(0.49, Tone(Midi(n), Midi(n), 1.1, Wave.Triangle, 0.02, 0.45), 0.2f);
        return t.Samples;
    }

    private static float[] LevelUp()
    {
        var t = new Track(1.6);
        var notes = new[] { 60.0, 64, 67, 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            t.Add(i * 0.07, LowPass(Tone(Midi(notes[i]), Midi(notes[i]), 0.25, Wave.Square, 0.003, 0.08), 4500), 0.3f);
        // The run's seventh note starts at 6 * 0.07 = 0.42 s. The two closing bells follow at 0.5
        // s: note 84 again, with 91 a fifth above it.
        t.Add(0.5, Bell(Midi(84), 1.0, 0.35, 0.6), 0.5f);
        t.Add(0.5, Bell(Midi(91), 1.0, 0.3, 0.4), 0.3f);
        return t.Samples;
    }

    private static float[] Error()
    {
        var t = new Track(0.5);
        t.Add(0, LowPass(Tone(220, 210, 0.16, Wave.Square, 0.003, 0), 1800), 0.5f);
        // The first buzz ends at 0.16 s, which leaves a gap of 0.04 s before the lower one.
        t.Add(0.2, LowPass(Tone(165, 155, 0.24, Wave.Square, 0.003, 0.1), 1500), 0.5f);
        return t.Samples;
    }

    private static float[] IceBreak()
    {
        var t = new Track(1.0);
        t.Add(0, Noise("crack", 0.25, 9000, 2500, 1200, 0.0005, 0.06), 0.8f);
        var r = new Core.Rng("shards");
        // Each shard takes two draws, first its start and then its frequency, so reordering the
        // calls changes the sound. Starts reach about 0.53 s, and with 0.3 s of ringing the shards
        // end inside the track.
        for (var i = 0; i < 10; i++) t.Add(0.03 + r.Range(0, 0.5f), Bell(2200 + r.Range(0, 3000), 0.3, 0.06, 0.8), 0.25f);
        return t.Samples;
    }

    private static float[] Freeze(double pitch, bool mine)
    {
        var t = new Track(1.3);
        t.Add(0, Noise("frost" + pitch, 1.1, 9000, 2500, 1500, 0.02, 0.35), 0.35f);
        // The player's own freeze runs down the notes and the opponent's runs up. These bells
        // ignore pitch, which scales only the sliding tone below and varies the noise seed.
        var notes = mine ? new[] { 91.0, 86, 83, 79, 74 } : new[] { 79.0, 83, 86, 91, 95 };
        for (var i = 0; i < notes.Length; i++)
            t.Add(i * 0.08, Bell(Midi(notes[i]), 0.7, 0.25, 0.9), 0.4f);
        t.Add(0.05, Tone(1200 * pitch, 700 * pitch, 1.0, Wave.Sine, 0.05, 0.4, 0.02, 11), 0.2f);
        return t.Samples;
    }

    private static float[] Lock(double pitch, bool mine)
    {
        var t = new Track(0.7);
        // Only the player's own lock gets the kick, which gives it weight. The latch at 0 and the
        // click at 0.12 s follow the same timing on both sides.
        if (mine) t.Add(0, Kick(0.3), 0.7f);
        t.Add(0.0, Noise("latch" + pitch, 0.06, 7000, 2500, 800, 0.0005, 0.015), 0.6f);
        t.Add(0.12, Bell(950 * pitch, 0.35, 0.06, 1.0), 0.45f);
        t.Add(0.12, Noise("click" + pitch, 0.04, 9000, 4000, 2000, 0.0003, 0.008), 0.6f);
        t.Add(0.2, Bell(1420 * pitch, 0.3, 0.05, 1.0), 0.3f);
        return t.Samples;
    }

    private static float[] Hide(double pitch, bool mine)
    {
        var t = new Track(1.6);
        t.Add(0, Noise("poof" + pitch, 0.5, 3000 * pitch, 400, 200, 0.01, 0.15), 0.6f);
        // The tone falls for the player, 520 to 330 Hz, and rises for the opponent, 780 to 1170 Hz
        // at pitch 1.5. The second voice stays one and a half times higher at both ends.
        t.Add(0.1, Tone(520 * pitch, mine ? 330 * pitch : 780 * pitch, 1.0, Wave.Sine, 0.15, 0, 0.04, 6, 0.4), 0.35f);
        t.Add(0.1, Tone(780 * pitch, mine ? 495 * pitch : 1170 * pitch, 1.0, Wave.Sine, 0.2, 0, 0.04, 6.3, 0.4), 0.2f);
        // Echo comes after the last Add because it works on what the track already holds.
        t.Echo(0.12, 0.35f, 3);
        return t.Samples;
    }

    private static float[] Delete(double pitch)
    {
        var t = new Track(0.6);
        t.Add(0, LowPass(Tone(1400 * pitch, 300 * pitch, 0.14, Wave.Square, 0.002, 0), 5000), 0.4f);
        // The second zap starts at 0.16 s, after the first has ended at 0.14 s, and is slightly
        // lower. With no flag here, pitch alone separates the two sides.
        t.Add(0.16, LowPass(Tone(1200 * pitch, 250 * pitch, 0.16, Wave.Square, 0.002, 0), 5000), 0.4f);
        t.Add(0.02, Noise("erase" + pitch, 0.3, 5000, 1500, 600, 0.003, 0.1), 0.3f);
        return t.Samples;
    }

    private static float[] Speed(double pitch, bool mine)
    {
        var t = new Track(1.0);
        if (mine)
        {
            // The player's own form is one long rise and does not use pitch.
            t.Add(0, LowPass(Tone(180, 1400, 0.7, Wave.Saw, 0.02, 0, 0, 5.5, 0.15), 3000), 0.35f);
            t.Add(0, Noise("zoom", 0.8, 800, 8000, 500, 0.05, 0, 0.3), 0.45f);
        }
        else
        {
            t.Add(0, LowPass(Tone(500 * pitch, 1600 * pitch, 0.35, Wave.Saw, 0.02, 0, 0, 5.5, 0.05), 4000), 0.3f);
            // The fall starts at 0.35 s, exactly where the rise ends, and at the same frequency:
            // 1600 * 1.4 = 2240 Hz. Change both lines together, or the pass will jump.
            t.Add(0.35, LowPass(Tone(1600 * pitch, 700 * pitch, 0.4, Wave.Saw, 0.005, 0, 0, 5.5, 0.2), 4000), 0.25f);
            t.Add(0, Noise("pass", 0.8, 2000, 9000, 1200, 0.2, 0, 0.4), 0.35f);
        }
        return t.Samples;
    }

    private static float[] Grow(double pitch, bool mine)
    {
        var t = new Track(1.0);
        t.Add(0, Tone(110 * pitch, 330 * pitch, 0.7, Wave.Triangle, 0.01, 0, 0.09, 9, 0.15), 0.55f);
        // This layer doubles the sweep an octave higher with the same timing and modulation. Both
        // rise to three times their start, for example 110 to 330 Hz.
        t.Add(0, LowPass(Tone(220 * pitch, 660 * pitch, 0.7, Wave.Square, 0.01, 0, 0.09, 9, 0.15), 2200), 0.2f);
        // The closing hit lands at 0.68 s, just before the sweep ends at 0.7 s, so no gap is
        // heard.
        t.Add(0.68, mine ? Kick(0.3) : Bell(Midi(84), 0.3, 0.1, 0.5), 0.6f);
        return t.Samples;
    }

    private static float[] Shrink(double pitch, bool mine)
    {
        var t = new Track(0.9);
        t.Add(0, Tone(500 * pitch, 1500 * pitch, 0.55, Wave.Sine, 0.01, 0.35, 0.06, 14, 0.1), 0.5f);
        t.Add(0, LowPass(Tone(1000 * pitch, 3000 * pitch, 0.55, Wave.Triangle, 0.01, 0.35, 0.06, 14, 0.1), 5000), 0.2f);
        // The final note starts at 0.55 s, the moment both sweeps stop. For the player it is a
        // blip at 1700 Hz, a little above the 1500 Hz that the main sweep reached.
        t.Add(0.55, mine ? Blip(1700, 0.12) : Bell(Midi(96), 0.3, 0.08, 0.5), 0.4f);
        return t.Samples;
    }
}
