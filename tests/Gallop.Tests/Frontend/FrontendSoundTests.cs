/*
 * Measures the game's sound clips from their raw samples, with no playback. One check covers the
 * clips in the All table for level and length; others pick clips by name to test the loop seam,
 * the stereo spread and the pitch of the rider calls. The tests take names as their data and look
 * the clip up again, so a failure names its clip.
 */
using Gallop.Content;
using Gallop.Engine.Audio;

namespace Gallop.Tests;

public sealed class FrontendSoundTests
{
    public static TheoryData<string> Clips => new(All().Keys);

    /// <summary>
    /// The keys are the test data and must equal each clip's own Name, which the first test checks.
    /// A clip left out of this table gets no level or length check.
    /// </summary>
    private static Dictionary<string, AudioClip> All() => new()
    {
        ["gallop"] = Sounds.Gallop, ["coin"] = Sounds.Coin, ["jump"] = Sounds.Jump, ["powerup"] = Sounds.PowerUp,
        ["magnet"] = Sounds.Magnet, ["jetpack"] = Sounds.JetPack, ["savepower"] = Sounds.SavePower,
        ["failure"] = Sounds.Failure, ["music"] = Sounds.Music, ["click"] = Sounds.Click, ["whop"] = Sounds.Whop,
        ["chime"] = Sounds.Chime, ["HeeYa"] = Sounds.HeeYa, ["WooHorsy"] = Sounds.WooHorsy, ["GetHorsy"] = Sounds.GetHorsy,
        ["WooHuu"] = Sounds.WooHuu, ["hop"] = Sounds.Hop, ["tumble"] = Sounds.Tumble, ["swish"] = Sounds.Swish,
        ["shop"] = Sounds.Shop, ["video"] = Sounds.Video, ["reward"] = Sounds.Reward,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_finite_and_never_clips(string name)
    {
        var clip = All()[name];
        Assert.Equal(name, clip.Name);
        Assert.Equal(Sounds.SampleRate, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        // The root of the mean square over the samples of all channels together. A few loud
        // samples in a long silence do not pass, since the silence counts in the mean.
        var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
        Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
        Assert.InRange(clip.Length, 0.05f, 20f);
    }

    [Theory]
    [InlineData("gallop")]
    [InlineData("music")]
    [InlineData("shop")]
    [InlineData("video")]
    public void Loops_join_without_a_click(string name)
    {
        var clip = All()[name];
        var s = clip.Samples;
        var c = clip.Channels;
        // In each channel the step across the seam is no larger than the clip's ordinary steps.
        for (var ch = 0; ch < c; ch++)
        {
            var maxStep = 0f;
            // Samples are interleaved, so neighbours in one channel lie c apart. With two
            // channels, channel 1 starts at index 3 and compares it with 1, then 5 with 3.
            for (var i = c + ch; i < s.Length; i += c)
            {
                maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - c]));
            }
            Assert.True(MathF.Abs(s[ch] - s[s.Length - c + ch]) <= maxStep, $"channel {ch}");
        }
    }

    [Theory]
    [InlineData("music")]
    [InlineData("shop")]
    [InlineData("video")]
    public void The_screens_loops_are_stereo_with_their_parts_spread_across(string name)
    {
        var clip = All()[name];
        Assert.Equal(2, clip.Channels);
        // The two sides differ: parts stand left and right, not one mono signal twice.
        double diff = 0, sum = 0;
        for (var i = 0; i + 1 < clip.Samples.Length; i += 2)
        {
            var (l, r) = (clip.Samples[i], clip.Samples[i + 1]);
            diff += (l - r) * (double)(l - r);
            sum += (l + r) * (double)(l + r);
        }
        Assert.True(diff > 0.02 * sum, $"{name}: side {diff:F1} against middle {sum:F1}");
    }

    [Theory]
    [InlineData("HeeYa")]
    [InlineData("WooHorsy")]
    [InlineData("GetHorsy")]
    [InlineData("WooHuu")]
    public void Rider_calls_are_voiced_at_a_mans_shouting_pitch(string name)
    {
        var s = All()[name].Samples;
        // The loudest 40 ms window repeats at a period between 120 and 400 Hz.
        const int window = Sounds.SampleRate / 25;
        var best = 0;
        var bestEnergy = 0f;
        // Windows overlap by half, so a shout cut by the edge of one window lies more fully in the
        // next.
        for (var i = 0; i + window < s.Length; i += window / 2)
        {
            var e = 0f;
            for (var k = 0; k < window; k++)
            {
                e += s[i + k] * s[i + k];
            }
            if (e > bestEnergy)
            {
                bestEnergy = e;
                best = i;
            }
        }
        var bestLag = 0;
        var bestCorr = float.MinValue;
        // Lags reach down to 80 Hz, below the accepted 120, so a voice that is too deep is found
        // at its true period and fails the range check. At a rate of 24000, for example, the lags
        // run from 60 to 300 samples.
        for (var lag = Sounds.SampleRate / 400; lag <= Sounds.SampleRate / 80; lag++)
        {
            var c = 0f;
            // Longer lags sum fewer products, which favours the basic period over its multiples,
            // where a steady tone would match equally well.
            for (var k = 0; k < window - lag && best + k + lag < s.Length; k++)
            {
                c += s[best + k] * s[best + k + lag];
            }
            if (c > bestCorr)
            {
                bestCorr = c;
                bestLag = lag;
            }
        }
        Assert.InRange(Sounds.SampleRate / (float)bestLag, 120f, 400f);
        // A periodic sound matches its shifted copy and keeps much of the window's energy. Noise
        // does not, and its best lag would mean nothing as a pitch.
        Assert.True(bestCorr > 0.3f * bestEnergy, "the call is not voiced");
    }
}
