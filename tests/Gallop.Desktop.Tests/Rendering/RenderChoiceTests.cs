using System.Numerics;
using Gallop.Desktop.Rendering;
using Gallop.Engine.Rendering;

namespace Gallop.Desktop.Tests;

public sealed class RenderChoiceTests
{
    private static readonly Vector4 RunBend = new(0, -2.5f, 0, 0);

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

public sealed class CrestCullingTests
{
    // The run's camera: 8 up and 15 behind the horse, looking at a point 12 ahead and 2 up.
    private static readonly Vector3 Eye = new(0f, 8f, -15f);
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAtLeftHanded(Eye, new Vector3(0f, 2f, 12f), Vector3.UnitY);
    private static readonly Matrix4x4 Projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 16f / 9f, 0.3f, 600f);
    private static readonly Vector4 RunBend = new(0, -2.5f, 0, 0);

    [Theory]
    [InlineData(0f, 0f, 40f, 1f, false)]      // a coin in plain view
    [InlineData(0f, 0f, 200f, 1f, true)]      // the same coin far over the crest
    [InlineData(5f, 0f, 180f, 5.5f, true)]    // a train in the next lane, far out
    [InlineData(-30f, -0.3f, 130f, 24f, false)] // a tall building still shows over the crest
    [InlineData(80f, 0f, 220f, 1f, false)]    // past the ground's edge nothing covers it
    public void Only_what_the_bent_ground_covers_is_hidden(float x, float y, float z, float height, bool hidden)
    {
        var crest = new CrestCulling();
        crest.Prepare(View, Projection, Eye, RunBend, 720);
        var min = new Vector3(x - 1f, y, z);
        var max = new Vector3(x + 1f, y + height, z + 2f);
        Assert.Equal(hidden, crest.Hides(min, max, Matrix4x4.Identity, View));

        // Without a bend the ground is flat to the horizon and covers nothing.
        crest.Prepare(View, Projection, Eye, Vector4.Zero, 720);
        Assert.False(crest.Hides(min, max, Matrix4x4.Identity, View));
    }
}

public sealed class RasterThreadTests
{
    [Fact]
    public void Raster_threads_never_take_the_main_threads_core_and_grow_with_the_machine()
    {
        var last = 0;
        for (var cores = 1; cores <= 64; cores++)
        {
            var n = NativeTuning.RasterThreads(cores);
            Assert.InRange(n, 1, Math.Max(1, Math.Min(12, cores - 1)));
            Assert.True(n >= last, $"{cores} cores get {n} threads, fewer than {cores - 1} cores");
            last = n;
        }
        Assert.Equal(12, NativeTuning.RasterThreads(15));
    }
}
