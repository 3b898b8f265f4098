using System.Numerics;
using Gallop.Desktop.Rendering;
using Gallop.Engine.Rendering;

namespace Gallop.Desktop.Tests;

public sealed class RenderChoiceTests
{
    private static readonly Vector4 RunBend = new(0, -0.0025f, 0, 0);

    [Theory]
    [InlineData(419f, true, false)]
    [InlineData(421f, true, true)]
    [InlineData(5000f, false, false)] // unbent objects could stand against the sky: only the far plane cuts them
    public void Bent_scenery_past_the_fog_is_left_out(float nearestDepth, bool bent, bool hidden)
    {
        Assert.Equal(hidden, DrawDistance.Hides(nearestDepth, bent ? RunBend : Vector4.Zero, fogEnd: 420f, fogStart: 150f));
    }

    [Theory]
    [InlineData(99f, 720, false)]
    [InlineData(100f, 720, true)]
    [InlineData(140f, 1080, false)] // a taller window shows more detail, so the far mesh starts further out
    [InlineData(151f, 1080, true)]
    [InlineData(101f, 400, true)]
    public void The_far_mesh_is_drawn_once_the_whole_object_is_beyond_its_distance(float nearestDepth, int height, bool far)
    {
        var near = Meshes.Cylinder("near", 1f, 1f, 16);
        var coarse = Meshes.Cylinder("far", 1f, 1f, 8);
        near.SetFar(coarse, 100f);
        Assert.Same(far ? coarse : near, LevelOfDetail.Choose(near, nearestDepth, height));
        Assert.Same(coarse, LevelOfDetail.Choose(coarse, 1000f, height));
    }
}
