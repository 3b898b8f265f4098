using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;

namespace Gallop.Tests;

public sealed class TrackArtFarTests
{
    public static TheoryData<string> FarMeshes => ["platform", "coin"];

    private static Mesh Named(string name) => name == "platform" ? TrackArt.Platform : TrackArt.Coin;

    /// <summary>A far mesh must be cheaper, stay inside the near mesh's box (the renderer culls with the near one)
    /// and keep its colours: it stands in for the same object.</summary>
    [Theory]
    [MemberData(nameof(FarMeshes))]
    public void A_far_mesh_is_coarser_and_fits_the_near_one(string name)
    {
        var near = Named(name);
        var far = near.Far;
        Assert.NotNull(far);
        Assert.True(near.FarDistance > 0f);
        Assert.InRange(far.Indices.Length, 1, near.Indices.Length * 3 / 4);
        var slack = new Vector3(1e-3f);
        Assert.True(Vector3.Min(far.LocalBounds.Min + slack, near.LocalBounds.Min) == near.LocalBounds.Min);
        Assert.True(Vector3.Max(far.LocalBounds.Max - slack, near.LocalBounds.Max) == near.LocalBounds.Max);
        Assert.NotNull(far.Colors);
        Assert.Equal(far.Vertices.Length, far.Colors.Length);
        Assert.All(far.Indices, i => Assert.InRange(i, 0, far.Vertices.Length - 1));
    }

    [Fact]
    public void A_mesh_cannot_stand_in_for_itself_or_from_no_distance()
    {
        var m = Meshes.Cylinder("c", 1f, 1f);
        Assert.Throws<ArgumentException>(() => m.SetFar(m, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetFar(Meshes.Cylinder("d", 1f, 1f), 0f));
        Assert.Null(m.Far);
    }
}
