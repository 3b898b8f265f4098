/*
 * Renders sounds as arrays of float samples, computed from formulas rather than loaded from
 * recordings. A public recipe in SoundSynth allocates a new buffer, adds voices built from
 * oscillators, noise and filters, then scales the sum to a fixed peak; one-shots get short end
 * fades after that, while the two loops, Gallop and Music, are left unfaded. One-shot voices stop
 * at the end of the buffer, whereas the music's voices write through Wrap, so their tails land at
 * the loop's start. Noise and Biquad carry state from sample to sample, so the order of calls
 * shapes the result, and fixed seeds make it repeatable. Normalize and Fade work in place, as does
 * the gain in Sounds.Make, so each recipe must hand out an array of its own.
 */
namespace Gallop.Content;

/// <summary>Small building blocks for sounds made in code: oscillators, noise, envelopes, filters.</summary>
internal static class Dsp
{
    /// <summary>
    /// Held as a float so that i / Sr gives seconds with a fraction; with an int, the division
    /// would yield 0 for the whole first second. Sounds.Make stamps the same rate on the clip,
    /// which keeps pitch and length true.
    /// </summary>
    public const float Sr = Sounds.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The length is truncated to whole samples: 0.25 s is 5512.5 samples and gives 5512.
    /// </summary>
    public static float[] Buffer(float seconds) => new float[(int)(seconds * Sr)];

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: twelve steps double the frequency, so 81 gives
    /// 880 Hz and 60 about 261.6 Hz.
    /// </summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Phase is counted in cycles, not radians. The wave starts at its peak: phase 0 gives 1, 0.25
    /// gives 0 and 0.5 gives -1, so callers need an attack ramp or the note would open with a jump.
    /// </summary>
    public static float Tri(float phase)
    {
        var p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>A soft square: a few odd harmonics, so it stays free of aliasing at the sample rate.</summary>
    public static float SoftSquare(float phase)
    {
        // Phase is in cycles here too. The highest partial is the fifth, which stays under half
        // the sample rate (11025 Hz) for notes up to 2205 Hz; keep callers below that.
        var x = TwoPi * phase;
        return MathF.Sin(x) + MathF.Sin(3f * x) / 3f + MathF.Sin(5f * x) / 5f * 0.6f;
    }

    /// <summary>Scales to a peak of <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        // A silent buffer is returned as it is, since dividing by its zero peak would fill it with
        // invalid numbers.
        if (max > 1e-6f)
        {
            var k = peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        return s;
    }

    /// <summary>Mono parts placed between the speakers (-1 left .. 1 right, equal power), interleaved left, right.</summary>
    public static float[] Stereo(params (float[] Part, float Pan)[] parts)
    {
        // The longest part sets the length and shorter ones simply end in silence. At least one
        // part is required, as Max throws on an empty list.
        var frames = parts.Max(p => p.Part.Length);
        var s = new float[frames * 2];
        foreach (var (part, pan) in parts)
        {
            // Maps the pan from -1..1 to an angle of 0..90 degrees. The factor of root 2 below
            // makes the centre exactly 1 on both sides; a pan of -0.55 gives about 1.33 left and
            // 0.49 right. A channel can thus grow louder than its part, so callers normalize after
            // this step.
            var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            var l = MathF.Cos(angle) * MathF.Sqrt(2f);
            var r = MathF.Sin(angle) * MathF.Sqrt(2f);
            for (var i = 0; i < part.Length; i++)
            {
                s[2 * i] += part[i] * l;
                s[2 * i + 1] += part[i] * r;
            }
        }
        return s;
    }

    /// <summary>Short fades at both ends so a one-shot never clicks.</summary>
    public static float[] Fade(float[] s, float seconds = 0.004f)
    {
        // Counts samples, not stereo frames, and is applied to mono one-shots. The default is 88
        // samples at each end; the cap at half the length keeps the two ramps from overlapping in
        // a very short sound.
        var n = Math.Min((int)(seconds * Sr), s.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
        return s;
    }
}

/// <summary>Deterministic white noise (the same sound on every run).</summary>
internal sealed class Noise(uint seed)
{
    /// <summary>
    /// Zero must be replaced: the shifts and XORs in Next would turn it into zero again for good,
    /// leaving a constant -1 instead of noise.
    /// </summary>
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// Steps a 32-bit xorshift and maps it to -1..1. Each call uses up one value, so an extra draw
    /// in one voice changes the noise of every later voice that shares the instance.
    /// </summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>A biquad filter (band pass with 0 dB peak, low pass, high pass).</summary>
internal sealed class Biquad
{
    /// <summary>
    /// The b and a values are the coefficients; x1, x2 and y1, y2 hold the last two inputs and
    /// outputs. A plain new Biquad() has zero coefficients and puts out silence until one of the
    /// Set methods has run.
    /// </summary>
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad BandPass(float freq, float q) => new Biquad().SetBandPass(freq, q);

    public static Biquad LowPass(float freq, float q = 0.707f) => new Biquad().SetLowPass(freq, q);

    public static Biquad HighPass(float freq, float q = 0.707f) => new Biquad().SetHighPass(freq, q);

    public Biquad SetBandPass(float freq, float q)
    {
        // The setters replace the coefficients but keep the sample history, so a filter can be
        // retuned in the middle of a sound without restarting.
        var (cos, alpha) = Prep(freq, q);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
        return this;
    }

    public Biquad SetLowPass(float freq, float q)
    {
        var (cos, alpha) = Prep(freq, q);
        Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        return this;
    }

    public Biquad SetHighPass(float freq, float q)
    {
        var (cos, alpha) = Prep(freq, q);
        Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
        return this;
    }

    public float Run(float x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value must move on before the newer one overwrites it. Because of this history
        // an instance serves one stream of samples, fed in order.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    private static (float Cos, float Alpha) Prep(float freq, float q)
    {
        // The clamp to 20..9922.5 Hz keeps the angle above 0 and below pi, where the formulas
        // hold. A higher q gives a smaller alpha and so a narrower or more resonant filter; q must
        // be above zero.
        var w = Dsp.TwoPi * Math.Clamp(freq, 20f, Dsp.Sr * 0.45f) / Dsp.Sr;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * q));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        // Dividing by na0 scales the leading output coefficient to 1, which is why Run has no a0
        // term.
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}

/// <summary>The game's effects and its music loop.</summary>
internal static class SoundSynth
{
    public static float[] Gallop()
    {
        // Three hoof falls close together, then the moment of suspension: about two strides a second at a run.
        var s = Dsp.Buffer(0.5f);
        var noise = new Noise(7);
        float[] at = [0f, 0.085f, 0.17f];
        float[] loud = [0.75f, 0.85f, 1f];
        for (var h = 0; h < at.Length; h++)
        {
            Hoof(s, (int)(at[h] * Dsp.Sr), loud[h], noise, 95f + h * 8f);
        }
        // No fade is needed at the seam: the last fall starts at 0.17 s and lasts 0.12 s, so about
        // 0.2 s of silence precedes the repeat.
        return Dsp.Normalize(s, 0.8f);
    }

    private static void Hoof(float[] s, int start, float amp, Noise noise, float body)
    {
        // New filters for each fall, so nothing rings over from the one before, while the shared
        // noise makes the falls differ.
        var lp = Biquad.LowPass(900f, 0.9f);
        var click = Biquad.BandPass(2600f, 1.4f);
        var n = (int)(0.12f * Dsp.Sr);
        for (var i = 0; i < n && start + i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            // The phase is body * (t - 2t²), so the pitch is body * (1 - 4t): the first fall drops
            // from 95 Hz to about 49 Hz over its 0.12 s.
            var thump = MathF.Sin(Dsp.TwoPi * body * t * (1f - t * 2f)) * MathF.Exp(-t * 38f);
            var dirt = lp.Run(noise.Next()) * MathF.Exp(-t * 45f) * 0.9f;
            var tick = click.Run(noise.Next()) * MathF.Exp(-t * 260f) * 0.8f;
            s[start + i] += amp * (thump + dirt + tick);
        }
    }

    public static float[] Coin()
    {
        var s = Dsp.Buffer(0.36f);
        Note(s, 0f, 0.07f, Dsp.Midi(83), 0.7f, 30f);
        Note(s, 0.06f, 0.3f, Dsp.Midi(88), 0.9f, 11f);
        return Dsp.Fade(Dsp.Normalize(s, 0.7f));
    }

    /// <summary>A bright bell-ish tone: sine plus a little third harmonic, decaying.</summary>
    internal static void Note(float[] s, float at, float length, float freq, float amp, float decay)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(length * Dsp.Sr);
        // A note running past the buffer is cut, not wrapped. PowerUp relies on this: its last
        // note starts at 0.21 s and lasts 0.4 s in a buffer of 0.6 s.
        for (var i = 0; i < n && start + i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            // Rises over 2.5 ms to avoid a click, then decays; a larger decay dies faster. The end
            // is a plain cut, so decay times length should be large enough to leave little: Coin's
            // second note is down to about 4% there.
            var env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * decay);
            var x = Dsp.TwoPi * freq * t;
            s[start + i] += amp * env * (MathF.Sin(x) + 0.25f * MathF.Sin(3f * x) + 0.1f * MathF.Sin(2f * x));
        }
    }

    public static float[] Jump()
    {
        var s = Dsp.Buffer(0.32f);
        var noise = new Noise(11);
        var bp = new Biquad();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            var k = t / 0.32f;
            // The swell finishes early, at k = 0.87 or about 0.28 s. Min then holds the sine at
            // its zero; without it the envelope would go negative and the sound would return.
            var env = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.15f));
            // Retuning every 16 samples, about 0.7 ms, spares the trigonometry on the others.
            // Sample 0 must be included, as the filter is silent until it is first set.
            if (i % 16 == 0)
            {
                bp.SetBandPass(500f + 2200f * k, 1.6f);
            }
            // With a moving pitch the phase has to be summed step by step. Multiplying the current
            // frequency by t would sweep up to 1100 Hz by the end instead of the intended 680 Hz.
            phase += (260f + 420f * k) / Dsp.Sr;
            s[i] = env * (bp.Run(noise.Next()) * 1.2f + 0.35f * MathF.Sin(Dsp.TwoPi * phase));
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    /// <summary>The jump's own layer: a quick upward "hup" with the push-off of the hind legs.</summary>
    public static float[] Hop()
    {
        var s = Dsp.Buffer(0.16f);
        var noise = new Noise(13);
        var lp = Biquad.LowPass(700f, 0.8f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            phase += (380f + 900f * t / 0.16f) / Dsp.Sr;
            var tone = MathF.Sin(Dsp.TwoPi * phase) * MathF.Min(1f, t * 300f) * MathF.Exp(-t * 22f);
            var push = (MathF.Sin(Dsp.TwoPi * 110f * t) + lp.Run(noise.Next()) * 0.8f) * MathF.Exp(-t * 45f);
            s[i] = 0.8f * tone + push;
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    /// <summary>The roll's own layer: a low tumble through the dirt, a falling rustle over two soft bumps.</summary>
    public static float[] Tumble()
    {
        var s = Dsp.Buffer(0.36f);
        var noise = new Noise(17);
        var lp = new Biquad();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            if (i % 16 == 0)
            {
                // The cutoff slides from 1600 Hz down to about 304 Hz at 0.36 s; a longer buffer
                // would need a gentler slope.
                lp.SetLowPass(1600f - 3600f * t, 0.9f);
            }
            var rustle = lp.Run(noise.Next()) * MathF.Sin(MathF.PI * t / 0.36f);
            // The second bump counts time from its own start at 0.14 s, so its sine begins at
            // zero. The condition also keeps its exponential from blowing up at earlier times.
            var bump = MathF.Sin(Dsp.TwoPi * 75f * t) * MathF.Exp(-t * 30f)
                + (t > 0.14f ? MathF.Sin(Dsp.TwoPi * 62f * (t - 0.14f)) * MathF.Exp(-(t - 0.14f) * 30f) * 0.7f : 0f);
            s[i] = rustle * 1.1f + bump;
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    /// <summary>A lane change's own layer: a short airy swish, high to low, as the horse swerves.</summary>
    public static float[] Swish()
    {
        var s = Dsp.Buffer(0.2f);
        var noise = new Noise(19);
        var bp = new Biquad();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            if (i % 16 == 0)
            {
                bp.SetBandPass(4200f - 12000f * t, 1.2f);
            }
            s[i] = bp.Run(noise.Next()) * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.2f));
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    public static float[] PowerUp()
    {
        var s = Dsp.Buffer(0.6f);
        int[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++)
        {
            Note(s, k * 0.07f, 0.4f, Dsp.Midi(notes[k]), 0.7f, 9f);
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.7f));
    }

    public static float[] Magnet()
    {
        var s = Dsp.Buffer(0.7f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            var env = MathF.Min(1f, t * 30f) * MathF.Exp(-t * 3.5f);
            // A rise from 180 Hz to about 362 Hz, with a wobble of 25 Hz either way 14 times a
            // second.
            var f = 180f + 260f * t + 25f * MathF.Sin(Dsp.TwoPi * 14f * t);
            phase += f / Dsp.Sr;
            s[i] = env * (0.8f * Dsp.SoftSquare(phase) * 0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * phase * 2f));
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    public static float[] JetPack()
    {
        var s = Dsp.Buffer(1.3f);
        var noise = new Noise(23);
        var lp = Biquad.LowPass(700f, 0.8f);
        var hiss = Biquad.BandPass(3000f, 0.7f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            // Fades in over a sixth of a second and out over the last third. The 1.3 repeats the
            // buffer's length, so change both together.
            var env = MathF.Min(1f, t * 6f) * MathF.Min(1f, (1.3f - t) * 3f);
            phase += (60f + 40f * MathF.Min(1f, t)) / Dsp.Sr;
            // One draw feeds both filters, so rumble and hiss are two bands of the same noise.
            var n = noise.Next();
            s[i] = env * (lp.Run(n) * 1.4f + hiss.Run(n) * 0.35f + 0.3f * MathF.Sin(Dsp.TwoPi * phase));
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.65f));
    }

    public static float[] SavePower()
    {
        var s = Dsp.Buffer(0.9f);
        int[] notes = [84, 88, 91, 96, 91, 96];
        for (var k = 0; k < notes.Length; k++)
        {
            Note(s, k * 0.06f, 0.5f, Dsp.Midi(notes[k]), 0.5f, 7f);
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    public static float[] Failure()
    {
        var s = Dsp.Buffer(1.3f);
        var noise = new Noise(5);
        var lp = Biquad.LowPass(400f, 0.7f);
        // The crash first, then three falling notes.
        for (var i = 0; i < (int)(0.5f * Dsp.Sr); i++)
        {
            var t = i / Dsp.Sr;
            s[i] += lp.Run(noise.Next()) * MathF.Exp(-t * 9f) * 1.6f + MathF.Sin(Dsp.TwoPi * 70f * t) * MathF.Exp(-t * 12f);
        }
        int[] notes = [67, 63, 60];
        for (var k = 0; k < notes.Length; k++)
        {
            // The notes start at 0.25, 0.47 and 0.69 s, the first two while the crash still
            // sounds. The last is 0.6 s long and ends at 1.29 s, just inside the buffer.
            var start = (int)((0.25f + k * 0.22f) * Dsp.Sr);
            var len = (int)((k == 2 ? 0.6f : 0.22f) * Dsp.Sr);
            var f = Dsp.Midi(notes[k]);
            for (var i = 0; i < len && start + i < s.Length; i++)
            {
                var t = i / Dsp.Sr;
                // Only the last note sags: the bend multiplies the phase, so the pitch falls twice
                // as fast as the factor, about 7% by 0.6 s.
                var bend = k == 2 ? 1f - 0.06f * t : 1f;
                var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * (k == 2 ? 3f : 6f));
                s[start + i] += 0.45f * env * Dsp.Tri(f * bend * t);
            }
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.7f));
    }

    public static float[] Click()
    {
        var s = Dsp.Buffer(0.06f);
        var noise = new Noise(3);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            s[i] = MathF.Exp(-t * 90f) * (MathF.Sin(Dsp.TwoPi * 1500f * t) * 0.7f + noise.Next() * MathF.Exp(-t * 600f) * 0.4f);
        }
        // Half the usual fade, 44 samples, because the click is loudest at its very start and a
        // longer ramp would swallow more of it.
        return Dsp.Fade(Dsp.Normalize(s, 0.5f), 0.002f);
    }

    public static float[] Whop()
    {
        var s = Dsp.Buffer(0.25f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / Dsp.Sr;
            // The pitch falls from 390 Hz to about 104 Hz, summed as phase because it changes with
            // every sample.
            phase += (320f * MathF.Exp(-t * 9f) + 70f) / Dsp.Sr;
            s[i] = MathF.Sin(Dsp.TwoPi * phase) * MathF.Sin(MathF.PI * t / 0.25f);
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    public static float[] Chime()
    {
        var s = Dsp.Buffer(1f);
        Note(s, 0f, 1f, Dsp.Midi(84), 0.6f, 4f);
        Note(s, 0.1f, 0.9f, Dsp.Midi(91), 0.5f, 4f);
        return Dsp.Fade(Dsp.Normalize(s, 0.6f));
    }

    /// <summary>
    /// Eight bars in G major at 132 beats a minute (I-V-vi-IV twice): a galloping bass, off-beat chord stabs,
    /// a whistle-like tune and light drums, in stereo. Notes that ring past the end wrap to the start, so the loop
    /// is seamless.
    /// </summary>
    public static float[] Music()
    {
        const float bpm = 132f;
        const float beat = 60f / bpm;
        const int bars = 8;
        // 32 beats at 132 a minute last about 14.5 s. The tracks share this length, so each one
        // wraps at the same point.
        var frames = (int)(bars * 4 * beat * Dsp.Sr);
        // Each part on its own track, placed in the stereo field at the end: bass and drums in the middle, the
        // chords a little left, the tune a little right, the hats further right.
        var bass = new float[frames];
        var chords = new float[frames];
        var tunes = new float[frames];
        var drums = new float[frames];
        var hats = new float[frames];
        // Shared by drums and hats, so the order of the calls below is part of the sound.
        var noise = new Noise(99);
        int[] roots = [43, 38, 40, 36, 43, 38, 40, 36]; // G2 D2 E2 C2
        int[][] harmony = [[67, 71, 74], [66, 69, 74], [64, 67, 71], [64, 67, 72]];
        for (var bar = 0; bar < bars; bar++)
        {
            var root = roots[bar];
            // Four chords serve eight bars by repeating, while roots needs an entry for each bar.
            var chord = harmony[bar % 4];
            for (var b = 0; b < 4; b++)
            {
                var t0 = (bar * 4 + b) * beat;
                // Bass: root on 1 and 3, fifth on 2 and 4, with a pickup eighth: the gallop.
                var bassNote = b % 2 == 0 ? root : root + 7;
                Pluck(bass, t0, beat * 0.45f, Dsp.Midi(bassNote), 0.55f);
                Pluck(bass, t0 + beat * 0.75f, beat * 0.22f, Dsp.Midi(bassNote), 0.3f);
                foreach (var c in chord)
                {
                    Stab(chords, t0 + beat * 0.5f, beat * 0.3f, Dsp.Midi(c), 0.11f);
                }
                Drum(drums, t0, b % 2 == 0, noise);
                Hat(hats, t0 + beat * 0.5f, noise, 0.12f);
                Hat(hats, t0, noise, 0.06f);
            }
        }
        // The tune: (beat offset, length in beats, midi note) over the eight bars.
        (float At, float Len, int Note)[] tune =
        [
            (0, 1, 74), (1, 0.5f, 76), (1.5f, 0.5f, 74), (2, 1, 71), (3, 1, 67),
            (4, 1.5f, 69), (5.5f, 0.5f, 71), (6, 1, 74), (7, 1, 69),
            (8, 1, 71), (9, 0.5f, 72), (9.5f, 0.5f, 71), (10, 1, 67), (11, 1, 64),
            (12, 1, 67), (13, 1, 69), (14, 2, 72),
            (16, 1, 74), (17, 0.5f, 76), (17.5f, 0.5f, 78), (18, 1, 79), (19, 1, 74),
            (20, 1, 76), (21, 0.5f, 74), (21.5f, 0.5f, 72), (22, 1, 69), (23, 1, 74),
            (24, 1, 71), (25, 1, 72), (26, 1, 74), (27, 1, 76),
            (28, 1, 74), (29, 1, 72), (30, 2, 71),
        ];
        foreach (var (at, len, note) in tune)
        {
            // Sounding for 92% of the written length leaves a small gap, so neighbouring notes
            // stay apart.
            Whistle(tunes, at * beat, len * beat * 0.92f, Dsp.Midi(note), 0.22f);
        }
        // Scaled once, after mixing, so the amplitudes given to the voices keep their balance.
        // Fade is left out, as it would put a dip at the loop's seam.
        return Dsp.Normalize(Dsp.Stereo((bass, 0f), (drums, 0f), (chords, -0.55f), (tunes, 0.4f), (hats, 0.7f)), 0.75f);
    }

    /// <summary>
    /// With a length of 100, index 103 gives 3 and -1 gives 99; the second remainder is what
    /// handles negatives. The array must not be empty.
    /// </summary>
    internal static int Wrap(float[] s, int i) => ((i % s.Length) + s.Length) % s.Length;

    internal static void Pluck(float[] s, float at, float length, float freq, float amp)
    {
        var start = (int)(at * Dsp.Sr);
        // The extra 50 ms hold the release, in which the last factor of the envelope drops to
        // about 2% instead of cutting the note dead.
        var n = (int)((length + 0.05f) * Dsp.Sr);
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            var env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 7f) * (t > length ? MathF.Exp(-(t - length) * 80f) : 1f);
            s[Wrap(s, start + i)] += amp * env * (Dsp.Tri(freq * t) * 0.8f + 0.3f * MathF.Sin(Dsp.TwoPi * freq * t));
        }
    }

    private static void Stab(float[] s, float at, float length, float freq, float amp)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(length * Dsp.Sr);
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            // The last factor closes the note over its final 12.5 ms, reaching zero at length.
            var env = MathF.Min(1f, t * 250f) * MathF.Exp(-t * 14f) * MathF.Min(1f, (length - t) * 80f);
            s[Wrap(s, start + i)] += amp * env * Dsp.SoftSquare(freq * t) * 0.6f;
        }
    }

    private static void Whistle(float[] s, float at, float length, float freq, float amp)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(length * Dsp.Sr);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            // A vibrato of 0.6% at 5.5 Hz that grows in over the first quarter second, so the note
            // starts steady. Since it moves the pitch, the phase is summed below.
            var vib = 1f + 0.006f * MathF.Sin(Dsp.TwoPi * 5.5f * t) * MathF.Min(1f, t * 4f);
            phase += freq * vib / Dsp.Sr;
            var env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (length - t) * 30f) * (0.8f + 0.2f * MathF.Exp(-t * 6f));
            s[Wrap(s, start + i)] += amp * env * (MathF.Sin(Dsp.TwoPi * phase) + 0.12f * MathF.Sin(Dsp.TwoPi * phase * 2f));
        }
    }

    private static void Drum(float[] s, float at, bool kick, Noise noise)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(0.18f * Dsp.Sr);
        var bp = Biquad.BandPass(1800f, 0.8f);
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            float v;
            if (kick)
            {
                // The falling frequency multiplies t directly, so the pitch starts at 140 Hz,
                // passes 50 Hz after 33 ms, dips to about 38 Hz and climbs back towards 50 Hz.
                // Summing the phase instead would change the kick's character.
                v = MathF.Sin(Dsp.TwoPi * (50f + 90f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 18f) * 0.55f;
            }
            else
            {
                // Only this branch draws noise, so changing which beats are kicks also shifts the
                // noise of the hits that follow.
                v = bp.Run(noise.Next()) * MathF.Exp(-t * 22f) * 0.5f + MathF.Sin(Dsp.TwoPi * 190f * t) * MathF.Exp(-t * 30f) * 0.2f;
            }
            s[Wrap(s, start + i)] += v;
        }
    }

    internal static void Hat(float[] s, float at, Noise noise, float amp)
    {
        var start = (int)(at * Dsp.Sr);
        var n = (int)(0.05f * Dsp.Sr);
        // A new filter for each hit, so hits that overlap or follow closely do not disturb each
        // other's history.
        var hp = Biquad.HighPass(6000f, 0.7f);
        for (var i = 0; i < n; i++)
        {
            var t = i / Dsp.Sr;
            s[Wrap(s, start + i)] += hp.Run(noise.Next()) * MathF.Exp(-t * 70f) * amp;
        }
    }
}
