using System.Numerics;
using Gallop.Engine.Physics;

namespace Gallop.Engine.Tests;

public class BoxQueryTests
{
    // Boxes 2 wide at x 0, along z: "a" at 10, "b" (a trigger) at 20, "c" at 30, "far" at 300.
    private static World Row(out Scenes.SceneObject[] objects)
    {
        var made = new List<Scenes.SceneObject>();
        var w = Kit.WorldWith(s =>
        {
            made.Add(s.AddSolid("a", new Vector3(0, 1, 10), new Vector3(2, 2, 2)).Obj);
            made.Add(s.AddTrigger("b", new Vector3(0, 1, 20), new Vector3(2, 2, 2)).Obj);
            made.Add(s.AddSolid("c", new Vector3(0, 1, 30), new Vector3(2, 2, 2)).Obj);
            made.Add(s.AddSolid("far", new Vector3(0, 1, 300), new Vector3(2, 2, 2)).Obj);
        });
        objects = [.. made];
        return w;
    }

    private static string Names(List<BoxCollider> found) => string.Join(",", found.Select(static b => b.Obj.Name));

    [Theory]
    [InlineData(0f, 100f, false, "a,b,c")]
    [InlineData(0f, 100f, true, "b")]
    [InlineData(15f, 25f, false, "b")]
    // A box that only touches the region's end is not in it.
    [InlineData(21f, 29f, false, "")]
    [InlineData(-50f, 1000f, false, "a,b,c,far")]
    public void Finds_the_live_boxes_overlapping_a_region_in_registration_order(float fromZ, float toZ, bool triggersOnly, string expected)
    {
        using var w = Row(out _);
        var found = new List<BoxCollider>();
        var n = w.Physics.Overlapping(new Bounds(new Vector3(-10, -10, fromZ), new Vector3(10, 10, toZ)), found, triggersOnly);
        Assert.Equal(expected, Names(found));
        Assert.Equal(found.Count, n);
    }

    [Fact]
    public void Follows_moves_and_switches_and_allocates_nothing_once_warm()
    {
        using var w = Row(out var o);
        var found = new List<BoxCollider>(8) { null!, null!, null!, null! };
        var region = new Bounds(new Vector3(-10, -10, 0), new Vector3(10, 10, 100));
        // A moved object is found where it is now, a switched-off one not at all, one switched on again at once (and
        // after the others: it registers anew).
        o[3].Position = new Vector3(0, 0, 50);
        o[0].SetActive(false);
        w.Physics.Overlapping(region, found);
        Assert.Equal("b,c,far", Names(found));
        o[0].SetActive(true);
        o[2].Position = new Vector3(0, 0, 500);
        w.Physics.Overlapping(region, found);
        Assert.Equal("b,far,a", Names(found));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            w.Physics.Overlapping(region, found);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
