/*
 * Checks that each size in WindowIdentity.IconSizes has an embedded PNG whose header gives that
 * width and height.
 */
using System.Buffers.Binary;
using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

public sealed class WindowIdentityTests
{
    [Fact]
    public void Every_window_icon_size_is_built_in_as_a_png_of_that_size()
    {
        foreach (var size in WindowIdentity.IconSizes)
        {
            using var stream = typeof(WindowIdentity).Assembly.GetManifestResourceStream($"Gallop.Desktop.Assets.gallop-{size}.png");
            Assert.NotNull(stream);
            // Reaches just past the height: signature 8 bytes, chunk length 4, chunk type 4, then
            // width at 16 and height at 20.
            var head = new byte[24];
            stream.ReadExactly(head);
            // The PNG signature, then the IHDR chunk's width and height.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], head[..4]);
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
        }
    }
}
