namespace Gallop.Content;

/// <summary>The sounds of the screens between runs: the shop's loop, the reward video's tune and its payout.</summary>
internal static class ScreenSynth
{
    /// <summary>
    /// Four slow bars in C major at 84 beats a minute (I-vi-IV-V): music-box arpeggios over a soft pad and a light
    /// shaker, in stereo. Quiet browsing music, far calmer than the menu's; notes ringing past the end wrap round.
    /// </summary>
    public static float[] Shop()
    {
        const float beat = 60f / 84f;
        const int bars = 4;
        var frames = (int)(bars * 4 * beat * Dsp.Sr);
        var box = new float[frames];
        var pad = new float[frames];
        var bass = new float[frames];
        var shaker = new float[frames];
        var noise = new Noise(41);
        int[][] harmony = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [36, 33, 29, 31];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = harmony[bar];
            var t0 = bar * 4 * beat;
            Pad(pad, t0, 4 * beat, chord);
            SoundSynth.Pluck(bass, t0, beat * 1.6f, Dsp.Midi(roots[bar]), 0.35f);
            SoundSynth.Pluck(bass, t0 + 2 * beat, beat * 1.6f, Dsp.Midi(roots[bar] + 7), 0.25f);
            // Up the chord and an octave above, in eighths.
            int[] run = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24, chord[2] + 12, chord[1] + 12, chord[0] + 12, chord[1] + 12];
            for (var k = 0; k < run.Length; k++)
            {
                Bell(box, t0 + k * beat * 0.5f, Dsp.Midi(run[k]), k == 0 ? 0.34f : 0.24f);
            }
            for (var b = 0; b < 4; b++)
            {
                SoundSynth.Hat(shaker, t0 + b * beat + beat * 0.5f, noise, 0.05f);
            }
        }
        return Dsp.Normalize(Dsp.Stereo((pad, -0.2f), (bass, 0f), (box, 0.35f), (shaker, -0.5f)), 0.7f);
    }

    /// <summary>The reward video's own tune: a bouncy two-bar jingle at 120 beats a minute, looped while it plays.</summary>
    public static float[] Video()
    {
        const float beat = 0.5f;
        var frames = (int)(8 * beat * Dsp.Sr);
        var lead = new float[frames];
        var bass = new float[frames];
        var hats = new float[frames];
        var noise = new Noise(43);
        int[] tune = [72, 76, 79, 76, 81, 79, 76, 79, 77, 81, 84, 81, 79, 76, 74, 76];
        for (var k = 0; k < tune.Length; k++)
        {
            Blip(lead, k * beat * 0.5f, beat * 0.42f, Dsp.Midi(tune[k]), 0.3f);
        }
        int[] roots = [48, 48, 53, 55];
        for (var b = 0; b < 8; b++)
        {
            SoundSynth.Pluck(bass, b * beat, beat * 0.4f, Dsp.Midi(roots[b / 2] + (b % 2 == 1 ? 7 : 0)), 0.45f);
            SoundSynth.Hat(hats, b * beat + beat * 0.5f, noise, 0.1f);
        }
        return Dsp.Normalize(Dsp.Stereo((lead, 0.5f), (bass, -0.15f), (hats, -0.7f)), 0.7f);
    }

    /// <summary>The video's payout: a shower of coins climbing to a bright chord.</summary>
    public static float[] Reward()
    {
        var s = Dsp.Buffer(1.4f);
        int[] coins = [83, 86, 88, 91, 88, 91, 95, 93, 96];
        for (var k = 0; k < coins.Length; k++)
        {
            SoundSynth.Note(s, k * 0.055f, 0.3f, Dsp.Midi(coins[k]), 0.5f, 14f);
        }
        foreach (var n in (int[])[72, 76, 79, 84])
        {
            SoundSynth.Note(s, 0.52f, 0.88f, Dsp.Midi(n), 0.45f, 3.5f);
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.7f));
    }

    /// <summary>A warm pad: detuned soft sines with a slow swell, held for the bar.</summary>
    private static void Pad(float[] s, float at, float length, int[] chord)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)((length + 0.3f) * Dsp.Sr);
        foreach (var note in chord)
        {
            var f = Dsp.Midi(note);
            for (var i = 0; i < n; i++)
            {
                var t = i / Dsp.Sr;
                var env = MathF.Min(1f, t * 2.5f) * (t > length ? MathF.Exp(-(t - length) * 12f) : 1f);
                var x = Dsp.TwoPi * f * t;
                s[SoundSynth.Wrap(s, start + i)] += 0.07f * env * (MathF.Sin(x) + 0.6f * MathF.Sin(x * 1.004f) + 0.15f * MathF.Sin(2f * x));
            }
        }
    }

    /// <summary>A music-box note: a bright sine with a quick decay, wrapped round the loop.</summary>
    private static void Bell(float[] s, float at, float freq, float amp)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(0.9f * Dsp.Sr);
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            var env = MathF.Min(1f, t * 500f) * MathF.Exp(-t * 6f);
            var x = Dsp.TwoPi * freq * t;
            s[SoundSynth.Wrap(s, start + i)] += amp * env * (MathF.Sin(x) + 0.2f * MathF.Sin(4f * x) * MathF.Exp(-t * 20f));
        }
    }

    private static void Blip(float[] s, float at, float length, float freq, float amp)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(length * Dsp.Sr);
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            var env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 8f) * MathF.Min(1f, (length - t) * 60f);
            s[SoundSynth.Wrap(s, start + i)] += amp * env * Dsp.SoftSquare(freq * t) * 0.6f;
        }
    }
}
