using System.Buffers.Binary;
using Gallop.Desktop.Audio;

namespace Gallop.Desktop.Tests;

public class WavFileTests
{
    // A loop streams from this container: a wrong channel count, byte rate or block size plays it at the wrong
    // speed or with its sides swapped into time.
    [Theory]
    [InlineData(1, new[] { 0.5f, -0.5f, 1f })]
    [InlineData(2, new[] { 0.5f, -0.5f, 1f, 0f, -1f, 0.25f })]
    public void The_container_says_what_the_samples_are_and_keeps_them_in_order(int channels, float[] samples)
    {
        const int rate = 22050;
        var b = WavFile.Encode(samples, rate, channels).AsSpan();
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        Assert.Equal(rate * 2 * channels, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
        Assert.Equal(2 * channels, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        Assert.Equal(44 + samples.Length * 2, b.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]) / 32767f, 3);
        }
    }
}
