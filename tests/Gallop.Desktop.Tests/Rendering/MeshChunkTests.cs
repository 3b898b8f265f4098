using System.Numerics;
using Gallop.Desktop.Rendering;

namespace Gallop.Desktop.Tests;

public sealed class MeshChunkTests
{
    /// <summary>Every triangle lands, whole and once, in the chunk its centre lies in, and each chunk's box holds its
    /// triangles: culling a chunk by its box can then never drop something that would have shown.</summary>
    [Theory]
    [InlineData(0f, 125f)]
    [InlineData(-40f, 60f)]
    public void Triangles_are_sorted_into_the_chunks_their_centres_lie_in(float from, float to)
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        var random = new Random(5);
        for (var t = 0; t < 300; t++)
        {
            // Long and short triangles in no order; some straddle a chunk boundary.
            var z = from + (float)random.NextDouble() * (to - from);
            var length = t % 7 == 0 ? 20f : 1f;
            foreach (var p in new[] { new Vector3(0, 0, z), new Vector3(1, 0, MathF.Min(z + length, to)), new Vector3(0, 1, z) })
            {
                indices.Add((ushort)positions.Count);
                positions.Add(p);
            }
        }
        var idx = indices.ToArray();
        var before = Triangles(idx);

        var chunks = GpuMesh.SortIntoChunks(positions.ToArray(), idx, out var chunkBase);

        Assert.Equal(before, Triangles(idx));
        var covered = 0;
        for (var c = 0; c < chunks.Length; c++)
        {
            var ch = chunks[c];
            Assert.Equal(covered, ch.IndexStart);
            covered += ch.IndexCount;
            for (var i = ch.IndexStart; i < ch.IndexStart + ch.IndexCount; i += 3)
            {
                var a = positions[idx[i]];
                var b = positions[idx[i + 1]];
                var d = positions[idx[i + 2]];
                var cz = (a.Z + b.Z + d.Z) / 3f;
                Assert.InRange(cz, (chunkBase + c) * GpuMesh.ChunkLength, (chunkBase + c + 1) * GpuMesh.ChunkLength);
                foreach (var p in new[] { a, b, d })
                {
                    Assert.True(Vector3.Min(p, ch.Min) == ch.Min && Vector3.Max(p, ch.Max) == ch.Max);
                }
            }
        }
        Assert.Equal(idx.Length, covered);
    }

    private static List<(ushort, ushort, ushort)> Triangles(ushort[] idx)
    {
        var list = new List<(ushort, ushort, ushort)>();
        for (var i = 0; i < idx.Length; i += 3)
        {
            list.Add((idx[i], idx[i + 1], idx[i + 2]));
        }
        list.Sort();
        return list;
    }
}
