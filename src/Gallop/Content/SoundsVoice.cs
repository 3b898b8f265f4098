namespace Gallop.Content;

/// <summary>
/// The rider's calls, made by a small formant synthesiser: a pulse source at the voice's pitch shaped by three
/// band-pass resonances (the vowel), plus breath and hiss noise for h, s and the stops. Each call is a list of
/// segments whose resonances glide into one another.
/// </summary>
internal static class Voice
{
    private readonly record struct Vowel(float F1, float F2, float F3);

    private static readonly Vowel Ee = new(280, 2250, 2950);
    private static readonly Vowel Ah = new(750, 1200, 2500);
    private static readonly Vowel Oo = new(310, 800, 2250);
    private static readonly Vowel Or = new(560, 880, 1750);
    private static readonly Vowel Eh = new(540, 1800, 2500);

    /// <summary>One stretch of a call. Pitch in Hz from start to end; voice and noise amplitudes 0..1;
    /// hiss puts the noise in a high band (s) instead of through the vowel (h).</summary>
    private readonly record struct Seg(float Seconds, Vowel V, float PitchFrom, float PitchTo, float VoiceAmp, float NoiseAmp, bool Hiss = false);

    public static float[] HeeYa() => Render(
    [
        new(0.07f, Ee, 230, 230, 0f, 0.5f),
        new(0.22f, Ee, 235, 265, 0.9f, 0.015f),
        new(0.06f, Ee, 270, 300, 0.6f, 0f),
        new(0.40f, Ah, 320, 200, 1f, 0.015f),
    ], 1);

    public static float[] WooHorsy() => Render(
    [
        new(0.07f, Oo, 200, 210, 0.35f, 0f),
        new(0.26f, Oo, 215, 275, 1f, 0.01f),
        new(0.07f, Or, 250, 250, 0f, 0.45f),
        new(0.16f, Or, 245, 230, 0.95f, 0.01f),
        new(0.09f, Ee, 235, 235, 0f, 0.5f, true),
        new(0.24f, Ee, 260, 195, 0.9f, 0.01f),
    ], 2);

    public static float[] GetHorsy() => Render(
    [
        new(0.025f, Eh, 210, 210, 0f, 0.5f),
        new(0.13f, Eh, 215, 225, 0.95f, 0.01f),
        new(0.05f, Eh, 220, 220, 0f, 0f),
        new(0.02f, Eh, 220, 220, 0f, 0.6f, true),
        new(0.06f, Or, 240, 240, 0f, 0.4f),
        new(0.16f, Or, 245, 235, 1f, 0.01f),
        new(0.09f, Ee, 240, 240, 0f, 0.5f, true),
        new(0.25f, Ee, 265, 190, 0.9f, 0.01f),
    ], 3);

    public static float[] WooHuu() => Render(
    [
        new(0.06f, Oo, 190, 200, 0.35f, 0f),
        new(0.30f, Oo, 200, 280, 1f, 0.01f),
        new(0.10f, Oo, 280, 280, 0f, 0.45f),
        new(0.45f, Oo, 300, 175, 1f, 0.015f),
    ], 4);

    private static float[] Render(Seg[] segs, uint seed)
    {
        var total = 0f;
        foreach (var g in segs)
        {
            total += g.Seconds;
        }
        var s = new float[(int)((total + 0.08f) * Dsp.Sr)];
        var noise = new Noise(seed * 7919u);
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        var hiss = Biquad.BandPass(6000f, 1.2f);
        var breath = Biquad.LowPass(5000f);
        var prev = segs[0].V;
        var phase = 0f;
        var lastFlow = 0f;
        var voiceAmp = 0f;
        var noiseAmp = 0f;
        var index = 0;
        foreach (var g in segs)
        {
            var n = (int)(g.Seconds * Dsp.Sr);
            var glide = MathF.Min(0.05f, g.Seconds * 0.6f);
            for (var i = 0; i < n && index < s.Length; i++, index++)
            {
                var t = i / Dsp.Sr;
                var k = t / g.Seconds;
                if (i % 32 == 0)
                {
                    var m = MathF.Min(1f, t / glide);
                    f1.SetBandPass(Lerp(prev.F1, g.V.F1, m), 5f);
                    f2.SetBandPass(Lerp(prev.F2, g.V.F2, m), 9f);
                    f3.SetBandPass(Lerp(prev.F3, g.V.F3, m), 12f);
                }
                // Amplitudes follow their targets over a few milliseconds: no clicks between segments.
                voiceAmp += (g.VoiceAmp - voiceAmp) * 0.006f;
                noiseAmp += (g.NoiseAmp - noiseAmp) * 0.01f;
                var pitch = Lerp(g.PitchFrom, g.PitchTo, k) * (1f + 0.012f * MathF.Sin(Dsp.TwoPi * 6f * index / Dsp.Sr));
                phase += pitch / Dsp.Sr;
                phase -= MathF.Floor(phase);
                // Glottal flow: a smooth opening and a quicker closure, then closed; its derivative (what the mouth
                // radiates) has the sharp closing edge that gives a voice its bright harmonics.
                var flow = phase < 0.55f ? 0.5f * (1f - MathF.Cos(MathF.PI * phase / 0.55f))
                    : phase < 0.72f ? MathF.Cos(MathF.PI * 0.5f * (phase - 0.55f) / 0.17f) : 0f;
                var radiated = (flow - lastFlow) * 5f;
                lastFlow = flow;
                var nz = noise.Next();
                var src = radiated * voiceAmp + breath.Run(nz) * noiseAmp * (g.Hiss ? 0.05f : 0.3f);
                var v = f1.Run(src) * 1f + f2.Run(src) * 0.9f + f3.Run(src) * 0.55f;
                if (g.Hiss)
                {
                    v += hiss.Run(nz) * noiseAmp * 0.35f;
                }
                s[index] = MathF.Tanh(v);
            }
            prev = g.V;
        }
        return Dsp.Fade(Dsp.Normalize(s, 0.85f), 0.01f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
