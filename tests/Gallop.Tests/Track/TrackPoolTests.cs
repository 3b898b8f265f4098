/*
 * Checks ObjectPooling.GetObject, which hands out the first inactive object in objectArrayList and
 * clones a new one only when none is free. An object's own active flag is the whole record of use:
 * the caller activates what it took, and deactivating gives it back. The constructor builds a
 * world with one crate pool, and xUnit makes a new instance for each test, so every test starts
 * with an empty pool.
 */
using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Track;

namespace Gallop.Tests;

[Collection(ClassWideStateCollection.Name)]
public sealed class TrackPoolTests : IDisposable
{
    /// <summary>
    /// The clean-up child gives each crate a repeating check, which the last test counts.
    /// </summary>
    private static readonly Template Crate = new("Crate", s =>
    {
        var o = s.Create("Crate");
        s.Create("Clean Up", o).AddComponent<DestroyObstacle>();
        return o;
    });

    private readonly TrackWorld w;
    private readonly ObjectPooling pool;

    public TrackPoolTests()
    {
        // Set inside the callback, which the world runs while it is being constructed; the
        // null-forgiving read afterwards depends on that.
        ObjectPooling? made = null;
        w = new TrackWorld((scene, _) =>
        {
            made = scene.Create("Crate Pool").AddComponent<ObjectPooling>();
            made.objectToPool = Crate;
        });
        pool = made!;
        // Away from the origin, so that an object at world zero can be told from one at the pool's
        // own position.
        pool.Obj.Position = new Vector3(3f, 0f, 7f);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_first_request_makes_one_object_at_the_origin_under_the_pool()
    {
        var o = pool.GetObject();
        Assert.Single(pool.objectArrayList);
        Assert.Same(pool.Obj, o.Parent);
        Assert.Equal(Vector3.Zero, o.Position);
        Assert.Equal("Crate", o.Name);
    }

    [Fact]
    public void Two_requests_without_activating_in_between_return_the_same_object()
    {
        var a = pool.GetObject();
        // Taking an object does not reserve it. While it stays inactive the next request returns
        // it again, so a caller has to activate it before asking for another.
        a.SetActive(false);
        var b = pool.GetObject();
        var c = pool.GetObject();
        Assert.Same(a, b);
        Assert.Same(a, c);
        Assert.Single(pool.objectArrayList);
    }

    /// <summary>Each step: a number frees that index; "+" takes an object, places and activates it. The expected
    /// result is the index of each taken object in the pool's list (a new index means a new clone).</summary>
    [Theory]
    [InlineData("+ + +", "0 1 2")]
    [InlineData("+ + + 1 +", "0 1 2 1")]
    [InlineData("+ + + 2 0 +", "0 1 2 0")]
    [InlineData("+ + + 2 0 + +", "0 1 2 0 2")]
    [InlineData("+ + 0 1 + + +", "0 1 0 1 2")]
    [InlineData("+ 0 + 0 + 0 +", "0 0 0 0")]
    public void Free_objects_are_reused_lowest_index_first_and_the_pool_grows_only_when_all_are_in_use(string steps, string taken)
    {
        var got = new List<int>();
        foreach (var step in steps.Split(' '))
        {
            if (step == "+")
            {
                var o = pool.GetObject();
                o.Position = new Vector3(0f, 0f, 100f + got.Count);
                o.SetActive(true);
                // The list index identifies the object. In "+ + + 2 0 +" index 2 is freed before
                // 0, yet 0 is taken, so the order of freeing does not matter.
                got.Add(pool.objectArrayList.IndexOf(o));
            }
            else
            {
                pool.objectArrayList[int.Parse(step, System.Globalization.CultureInfo.InvariantCulture)].SetActive(false);
            }
        }
        Assert.Equal(taken, string.Join(' ', got));
        // Indices have no gaps, so the highest one taken plus one is the number of clones made.
        Assert.Equal(got.Max() + 1, pool.objectArrayList.Count);
    }

    [Fact]
    public void A_reused_object_is_returned_as_it_was_left_and_moved_by_its_user()
    {
        var a = pool.GetObject();
        a.Position = new Vector3(5f, 0f, 40f);
        a.SetActive(true);
        a.SetActive(false);
        var again = pool.GetObject();
        Assert.Same(a, again);
        Assert.False(again.ActiveSelf);
        // The pool resets nothing: position and parent are as the last user left them, so a caller
        // must place the object before activating it.
        Assert.Equal(new Vector3(5f, 0f, 40f), again.Position);
        Assert.Same(pool.Obj, again.Parent);
    }

    [Fact]
    public void An_object_freed_while_the_pool_object_is_inactive_is_still_found()
    {
        var a = pool.GetObject();
        a.SetActive(true);
        // From here the crate is inactive in the hierarchy whatever its own flag says, so the pool
        // has to judge by the flag alone.
        pool.Obj.SetActive(false);
        a.SetActive(false);
        Assert.Same(a, pool.GetObject());
        Assert.Single(pool.objectArrayList);

        // Its own flag is what counts: with the pool's object inactive, an object switched on is in use.
        a.SetActive(true);
        Assert.NotSame(a, pool.GetObject());
    }

    [Fact]
    public void Reuse_many_times_carries_one_clean_up_check_at_a_time()
    {
        // Taken before the first crate exists, so the later difference counts crate checks only.
        var scheduled = w.World.Scheduler.PendingCount;
        for (var i = 0; i < 50; i++)
        {
            var o = pool.GetObject();
            // Far ahead of the camera, so that the clean-up check does not free the crate before
            // the loop does.
            o.Position = new Vector3(0f, 0f, 500f);
            o.SetActive(true);
            w.Steps(2);
            o.SetActive(false);
            w.Steps(1);
        }
        var held = pool.GetObject();
        held.SetActive(true);
        Assert.Single(pool.objectArrayList);
        // If deactivating left the old call scheduled, 50 rounds would pile up calls instead of
        // adding just one.
        Assert.Equal(scheduled + 1, w.World.Scheduler.PendingCount);
        Assert.True(held.FindChild("Clean Up")!.GetComponent<DestroyObstacle>()!.IsCallPending("CheckForCameraPosition"));
    }
}
