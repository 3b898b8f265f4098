/*
 * Checks trigger contacts, controller movement, screen rays and collider registration against
 * boxes whose faces are easy to work out. Contacts are found when the world steps, so the contact
 * tests move a body and then step, and read probes on both sides. The controller tests call Move
 * alone, because the controller settles its height and IsGrounded inside that call. Ground comes
 * from the top faces of solid boxes, and their sides and undersides let a controller through.
 * ColliderBookkeepingTests builds its worlds with ControllerTests.Make.
 */
using System.Numerics;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Tests;

/// <summary>
/// Contacts between a moving body and triggers: one per entry, told to both sides, whatever the
/// speed or frame length, and a new one after a real separation or a switch off and on.
/// </summary>
public class ContactTests
{
    /// <summary>
    /// The ways a body can carry boxes. The same contact counts are expected of each, so extra
    /// boxes on the controller's object must not add contacts.
    /// </summary>
    public enum BodyKind
    {
        ControllerOnly,
        ControllerWithOwnTrigger,
        ControllerWithOwnSolidBox,
        ChildTrigger,
    }

    /// <summary>
    /// Holds the world and both probes of one meeting; the test that makes it must dispose the
    /// world.
    /// </summary>
    private sealed class Rig
    {
        public required World World;
        public required CharacterController Controller;
        public required Probe Body;
        public required Probe Gate;
        public required List<string> Lines;

        public void Run(int frames, float dz)
        {
            for (var i = 0; i < frames; i++)
            {
                // Moved before the step, so that the step sees the whole stretch covered in this
                // frame; a dz of 0 still runs a frame with the body at rest.
                Controller.Move(new Vector3(0, 0, dz));
                World.Step();
            }
        }
    }

    /// <summary>A body at z 0 (the part that meets triggers is described by <paramref name="kind"/>) and a
    /// 1-unit trigger "gate" at <paramref name="gateZ"/>.</summary>
    private static Rig Make(BodyKind kind, float gateZ)
    {
        var lines = new List<string>();
        // Filled in by the build function, which has run when WorldWith returns; the
        // null-forgiving marks at the end rely on that.
        CharacterController? cc = null;
        Probe? body = null;
        Probe? gate = null;
        var w = Kit.WorldWith(s =>
        {
            var horse = s.Create("HorseNew");
            cc = horse.AddComponent<CharacterController>();
            body = horse.AddProbe(lines, "horse");
            switch (kind)
            {
                case BodyKind.ControllerWithOwnTrigger:
                    var t = horse.AddComponent<BoxCollider>();
                    t.IsTrigger = true;
                    // Lifts the box to the gate's height, since the object's own position is at
                    // ground level.
                    t.Center = new Vector3(0, 1, 0);
                    break;
                case BodyKind.ControllerWithOwnSolidBox:
                    horse.AddComponent<BoxCollider>().Center = new Vector3(0, 1, 0);
                    break;
                case BodyKind.ChildTrigger:
                    // The controller's own box is far above the gate; only the child meets it.
                    cc.Center = new Vector3(0, 50, 0);
                    // Created as a child of the horse, so the controller's moves carry it along.
                    // The horse keeps its own probe, which lets a test check that the parent is
                    // not told of the child's contact.
                    var area = s.Create("CoinCollector area", horse);
                    var a = area.AddComponent<BoxCollider>();
                    a.IsTrigger = true;
                    a.Center = new Vector3(0, 1, 0);
                    // Contacts go to the object whose box met the trigger.
                    body = area.AddProbe(lines, "area");
                    break;
            }
            var g = s.AddTrigger("gate", new Vector3(0, 1, gateZ), Vector3.One);
            gate = g.Obj.AddProbe(lines, "gate");
        });
        return new Rig { World = w, Controller = cc!, Body = body!, Gate = gate!, Lines = lines };
    }

    [Theory]
    // frames the move takes, sideways start (0: beside the box, 3: in its lane)
    [InlineData(6, 0f)]
    [InlineData(1, 0f)]
    [InlineData(1, 3f)]
    public void A_long_diagonal_move_past_a_boxs_end_meets_it_only_where_short_moves_would(int frames, float startX)
    {
        // The train fills x 2 to 4 and z 0 to 10. Starting from (0, 9), the path is level with its
        // end at x 0.5 and reaches x 2 only at z 13, so it stays clear. A check of the rectangle
        // around the whole move, x 0 to 3 and z 9 to 15, would wrongly report a hit.
        var lines = new List<string>();
        CharacterController? cc = null;
        Probe? gate = null;
        using var w = Kit.WorldWith(s =>
        {
            var horse = s.Create("HorseNew");
            horse.Position = new Vector3(startX, 0, 9);
            cc = horse.AddComponent<CharacterController>();
            horse.AddProbe(lines, "horse");
            // A train in the lane to the right that ends at z 10.
            gate = s.AddTrigger("train", new Vector3(3, 1, 5), new Vector3(2, 2, 10)).Obj.AddProbe(lines, "train");
        });
        // Registers the start position before the long move. At x 3 the horse already stands
        // inside the train here, and moving on must not add a second contact.
        w.Step();
        // Into the train's lane as the horse passes its end: three across, six ahead, in one frame or in six.
        for (var i = 0; i < frames; i++)
        {
            // Six frames move 0.5 across and 1 ahead each, one frame moves 3 and 6: the same line
            // in both cases.
            cc!.Move(new Vector3(startX == 0f ? 3f / frames : 0f, 0, 6f / frames));
            w.Step();
        }
        // Beside it, the horse clears the end; in its lane, it runs into it whatever the frame length.
        Assert.Equal(startX == 0f ? 0 : 1, gate!.Contacts);
    }

    [Theory]
    [InlineData(BodyKind.ControllerOnly)]
    [InlineData(BodyKind.ControllerWithOwnTrigger)]
    [InlineData(BodyKind.ControllerWithOwnSolidBox)]
    [InlineData(BodyKind.ChildTrigger)]
    public void FastBodyThroughAThinTriggerGetsOneContactOnEachSide(BodyKind kind)
    {
        // Three units a frame: no frame ends with the body inside the gate.
        var rig = Make(kind, 10.5f);
        using var _ = rig.World;
        // The gate spans z 10 to 11, and the body stands at 9 after three frames and at 12 after
        // four, so the contact has to come from the path between them.
        rig.Run(20, 3f);
        Assert.Equal(1, rig.Body.Contacts);
        Assert.Equal(1, rig.Gate.Contacts);
        Assert.Contains((kind == BodyKind.ChildTrigger ? "area" : "horse") + ":contact gate", rig.Lines);
        // Matters for the child case alone: the horse's own box is 50 units up, so a "horse"
        // contact would mean the event went to the parent.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("horse:contact", StringComparison.Ordinal) && kind == BodyKind.ChildTrigger);
        // The trigger learns which object touched it (the horse is recognised by name).
        var expected = kind == BodyKind.ChildTrigger ? "gate:contact CoinCollector area" : "gate:contact HorseNew";
        Assert.Contains(expected, rig.Lines);
    }

    [Fact]
    public void NoRepeatWhileOverlappingAndAgainAfterLeavingAndComingBack()
    {
        var rig = Make(BodyKind.ControllerOnly, 0f);
        using var _ = rig.World;
        // The body and the gate overlap from the first frame, and thirty frames at rest still
        // count as one meeting.
        rig.Run(30, 0f);
        Assert.Equal(1, rig.Body.Contacts);
        // Five units clear the 1-unit gate. The still frames after it show that leaving gives no
        // contact of its own.
        rig.Run(1, 5f);
        rig.Run(5, 0f);
        Assert.Equal(1, rig.Body.Contacts);
        rig.Run(1, -5f);
        rig.Run(5, 0f);
        Assert.Equal(2, rig.Body.Contacts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void PooledTriggerDeactivatedAndReactivatedGetsAFreshContact(int framesAway)
    {
        var rig = Make(BodyKind.ControllerOnly, 0f);
        using var _ = rig.World;
        rig.Run(3, 0f);
        Assert.Equal(1, rig.Body.Contacts);
        // Switching off has to forget the pair at once. With zero frames away no step sees the
        // gate missing, yet the return must still count as a new meeting.
        rig.Gate.Obj.SetActive(false);
        rig.Run(framesAway, 0f);
        rig.Gate.Obj.SetActive(true);
        rig.Run(3, 0f);
        Assert.Equal(2, rig.Body.Contacts);
        Assert.Equal(2, rig.Gate.Contacts);
    }

    [Fact]
    public void Movers_far_apart_each_meet_their_own_triggers_and_none_between_them()
    {
        var lines = new List<string>();
        CharacterController? near = null;
        CharacterController? far = null;
        using var w = Kit.WorldWith(s =>
        {
            // Boxes along the stretch between the two, which neither reaches.
            for (var z = 20; z < 1000; z += 20)
            {
                s.AddTrigger($"between {z}", new Vector3(0, 1, z), Vector3.One).Obj.AddProbe(lines);
            }
            // The far gate is registered before the near one while the near horse joins first, so
            // the expected order can come from the movers and not from the triggers.
            s.AddTrigger("far gate", new Vector3(0, 1, 1003), Vector3.One).Obj.AddProbe(lines);
            s.AddTrigger("near gate", new Vector3(0, 1, 3), Vector3.One).Obj.AddProbe(lines);
            var a = s.Create("near horse");
            near = a.AddComponent<CharacterController>();
            a.AddProbe(lines);
            var b = s.Create("far horse");
            b.Position = new Vector3(0, 0, 1000);
            far = b.AddComponent<CharacterController>();
            b.AddProbe(lines);
        });
        w.Step();
        for (var i = 0; i < 6; i++)
        {
            // Both horses start three units before their gates and move at the same pace, which
            // puts the two meetings in one frame.
            near!.Move(new Vector3(0, 0, 1));
            far!.Move(new Vector3(0, 0, 1));
            w.Step();
        }
        // Both meet their gate in the same frame: movers in the order they joined, each side told in turn.
        Assert.Equal(
            ["near horse:contact near gate", "near gate:contact near horse", "far horse:contact far gate", "far gate:contact far horse"],
            lines.Where(l => l.Contains(":contact", StringComparison.Ordinal)));
    }

    [Fact]
    public void ObjectsWithoutABodyNeverMeet()
    {
        var lines = new List<string>();
        using var w = Kit.WorldWith(s =>
        {
            // All three boxes share one place, so overlap alone is not enough: a contact needs a
            // body with a controller.
            s.AddTrigger("one", Vector3.Zero, Vector3.One).Obj.AddProbe(lines);
            s.AddTrigger("two", Vector3.Zero, Vector3.One).Obj.AddProbe(lines);
            s.AddSolid("wall", Vector3.Zero, Vector3.One).Obj.AddProbe(lines);
        });
        w.Steps(5);
        Assert.DoesNotContain(lines, l => l.Contains("contact", StringComparison.Ordinal));
    }

    [Fact]
    public void SolidBoxesGiveNoContactToAControllerButTriggersDo()
    {
        var lines = new List<string>();
        CharacterController? cc = null;
        using var w = Kit.WorldWith(s =>
        {
            var h = s.Create("HorseNew");
            cc = h.AddComponent<CharacterController>();
            h.AddProbe(lines, "horse");
            // The wall spans z 2.5 to 3.5, across the path from 0 to 10.
            s.AddSolid("wall", new Vector3(0, 1, 3), new Vector3(4, 4, 1));
        });
        for (var i = 0; i < 5; i++)
        {
            cc!.Move(new Vector3(0, 0, 2));
            w.Step();
        }
        Assert.DoesNotContain(lines, l => l.Contains("contact", StringComparison.Ordinal));
        // It walked straight through: solid boxes only hold a controller up.
        Assert.Equal(10f, cc!.Obj.Position.Z, 4);
    }

    [Fact]
    public void DestroyedAndDisabledCollidersLeaveThePhysics()
    {
        BoxCollider? a = null;
        BoxCollider? b = null;
        using var w = Kit.WorldWith(s =>
        {
            a = s.AddTrigger("a", Vector3.Zero, Vector3.One);
            b = s.AddTrigger("b", Vector3.Zero, Vector3.One);
        });
        Assert.Equal(2, w.Physics.ColliderCount);
        // Destroying the object and disabling the component both take the box out immediately; no
        // step lies between the change and the count.
        w.CurrentScene!.Destroy(a!.Obj);
        b!.Enabled = false;
        Assert.Equal(0, w.Physics.ColliderCount);
        b.Enabled = true;
        Assert.Equal(1, w.Physics.ColliderCount);
    }

    [Fact]
    public void ColliderParentedToABodyAfterItsCreationMeetsTriggers()
    {
        var lines = new List<string>();
        CharacterController? cc = null;
        SceneObject? area = null;
        using var w = Kit.WorldWith(s =>
        {
            var h = s.Create("HorseNew");
            cc = h.AddComponent<CharacterController>();
            // Keeps the controller's own box out of reach, so that a contact can come from the
            // later child alone.
            cc.Center = new Vector3(0, 50, 0);
            area = s.Create("catch");
            var box = area.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 1, 0);
            area.AddProbe(lines, "catch");
            s.AddTrigger("coin", new Vector3(0, 1, 6), Vector3.One);
        });
        // Steps once while "catch" is still a root object, so that its box is already known to the
        // physics without a body above it.
        w.Step();
        // From here the box has to count as part of the horse. Both stand at the origin, and moves
        // of 3 bring them to z 6, inside the coin's span of 5.5 to 6.5.
        area!.SetParent(cc!.Obj);
        for (var i = 0; i < 4; i++)
        {
            cc!.Move(new Vector3(0, 0, 3));
            w.Step();
        }
        Assert.Contains("catch:contact coin", lines);
    }
}

/// <summary>
/// Controller movement over solid boxes: falling onto tops, passing through sides and undersides,
/// and climbing within the step offset. Expected heights are those of the object's position, which
/// rests on the top face itself.
/// </summary>
public class ControllerTests
{
    /// <summary>
    /// Places the horse before its controller is added and before the boxes are made. The caller
    /// owns the returned world and has to dispose it.
    /// </summary>
    internal static (World World, CharacterController Controller) Make(Vector3 start, Action<Scene> build)
    {
        CharacterController? cc = null;
        var w = Kit.WorldWith(s =>
        {
            var h = s.Create("HorseNew");
            h.Position = start;
            cc = h.AddComponent<CharacterController>();
            build(s);
        });
        return (w, cc!);
    }

    [Fact]
    public void LandsOnATopFaceFromAboveAndStaysGrounded()
    {
        var (w, cc) = Make(new Vector3(0, 5, 0), s => s.AddSolid("box", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4)));
        using var _ = w;
        // Holds the index of the first grounded move, with -1 for none yet. The top is at y 1,
        // four units down: five moves of 0.7 cover 3.5 and the sixth passes 4, so the landing
        // falls at index 5.
        var landedAt = -1;
        for (var i = 0; i < 30; i++)
        {
            cc.Move(new Vector3(0, -0.7f, 0));
            if (cc.IsGrounded && landedAt < 0)
            {
                landedAt = i;
            }
        }
        Assert.InRange(landedAt, 5, 7);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Obj.Position.Y, 4);
    }

    [Fact]
    public void FastFallDoesNotTunnelThroughAThinTop()
    {
        var (w, cc) = Make(new Vector3(0, 3, 0), s => s.AddSolid("slab", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4)));
        using var _ = w;
        // Unchecked, this move would end at y -17, far below a slab only 0.1 thick; the fall has
        // to be tested along its whole length.
        cc.Move(new Vector3(0, -20f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Obj.Position.Y, 4);
    }

    [Fact]
    public void PassesThroughABoxFromTheSide()
    {
        var (w, cc) = Make(Vector3.Zero, s =>
        {
            // The floor's top is at y 0 and the train stands on it from z 6 to 14. The downward
            // part of each move keeps the horse on the floor, so any lift onto the train's roof at
            // y 4 would show in the height.
            s.AddSolid("floor", new Vector3(0, -0.5f, 50), new Vector3(10, 1, 200));
            s.AddSolid("train", new Vector3(0, 2, 10), new Vector3(3, 4, 8));
        });
        using var _ = w;
        for (var i = 0; i < 40; i++)
        {
            cc.Move(new Vector3(0, -0.5f, 0.5f));
            Assert.True(cc.IsGrounded);
            Assert.Equal(0f, cc.Obj.Position.Y, 4);
        }
        Assert.Equal(20f, cc.Obj.Position.Z, 3);
    }

    [Fact]
    public void PassesUpThroughABoxFromBelow()
    {
        var (w, cc) = Make(Vector3.Zero, s => s.AddSolid("shelf", new Vector3(0, 4, 0), new Vector3(4, 2, 4)));
        using var _ = w;
        var grounded = new List<bool>();
        for (var i = 0; i < 12; i++)
        {
            cc.Move(new Vector3(0, 1f, 0));
            grounded.Add(cc.IsGrounded);
        }
        Assert.Equal(12f, cc.Obj.Position.Y, 4);
        // The shelf spans y 3 to 5. After the first four moves the horse is at y 1 to 4, still
        // under the top face, so passing the underside must not ground it.
        Assert.DoesNotContain(true, grounded.Take(4));
        // On the way down the top face holds it.
        for (var i = 0; i < 20; i++)
        {
            // Seven moves bring it from 12 down to the top at 5; the other thirteen push against
            // it and must not sink it.
            cc.Move(new Vector3(0, -1f, 0));
        }
        Assert.True(cc.IsGrounded);
        Assert.Equal(5f, cc.Obj.Position.Y, 4);
    }

    [Fact]
    public void ClimbsARampThroughTheStepOffsetAndFallsOffItsEnd()
    {
        var (w, cc) = Make(Vector3.Zero, s =>
        {
            s.AddSolid("floor", new Vector3(0, -0.5f, 50), new Vector3(10, 1, 200));
            // Rises from 0 at z 10 to 3 at z 20.
            s.AddSolid("ramp", new Vector3(0, 1.5f, 15), new Vector3(4, 3, 10), SurfaceShape.RampAlongZ);
        });
        using var _ = w;
        var heights = new List<float>();
        var airborne = 0;
        for (var i = 0; i < 100; i++)
        {
            // On the ramp half a unit ahead means 0.15 up, a rise the step offset takes in each
            // move although the move itself points down.
            cc.Move(new Vector3(0, -0.3f, 0.5f));
            // Entry i is the height after i + 1 moves, at z (i + 1) / 2; entry 29 is therefore z
            // 15, the middle of the ramp.
            heights.Add(cc.Obj.Position.Y);
            if (!cc.IsGrounded)
            {
                airborne++;
            }
        }
        // Up the slope: at z 15 halfway up.
        Assert.Equal(1.5f, heights[29], 1);
        Assert.True(heights.Max() >= 2.9f, $"top reached: {heights.Max()}");
        // Past the end it drops back to the floor, not grounded on the way.
        Assert.Equal(0f, heights[^1], 4);
        // The drop from about 3 at 0.3 a move takes some ten frames, so at least one must be off
        // the ground.
        Assert.True(airborne > 0);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void RiseHigherThanTheStepOffsetIsNotClimbed()
    {
        var (w, cc) = Make(Vector3.Zero, s =>
        {
            s.AddSolid("floor", new Vector3(0, -0.5f, 50), new Vector3(10, 1, 200));
            s.AddSolid("kerb", new Vector3(0, 0.5f, 5), new Vector3(4, 1, 2));
        });
        using var _ = w;
        // Below the kerb's height of 1. The horse then goes through the kerb, z 4 to 6, at floor
        // level, as it would through the side of a tall box.
        cc.StepOffset = 0.3f;
        for (var i = 0; i < 20; i++)
        {
            cc.Move(new Vector3(0, -0.5f, 0.5f));
            Assert.Equal(0f, cc.Obj.Position.Y, 4);
        }
    }
}

/// <summary>
/// Ties the camera's projection to the physics rays: a point taken to the screen and back must hit
/// the box it came from.
/// </summary>
public class RayTests
{
    [Fact]
    public void ScreenRayHitsTheBoxUnderThePixel()
    {
        Camera? cam = null;
        using var w = Kit.WorldWith(s =>
        {
            var c = s.Create("cam");
            c.Position = new Vector3(0, 2, -10);
            cam = c.AddComponent<Camera>();
            s.AddSolid("left", new Vector3(-3, 2, 0), new Vector3(2, 2, 2));
            // A trigger on purpose: the ray has to find it just as it finds the solid boxes.
            s.AddTrigger("right", new Vector3(3, 2, 0), new Vector3(2, 2, 2));
            s.AddSolid("high", new Vector3(0, 6, 0), new Vector3(2, 2, 2));
        });
        var screen = new Vector2(1280, 720);
        Assert.Same(cam, w.CurrentScene!.MainCamera);
        // +x is right on the screen and +y is up (pixels counted from the bottom).
        Assert.True(cam!.WorldToScreen(new Vector3(3, 2, 0), screen, out var right));
        // Half the screen width; the height check below uses half of 720 in the same way.
        Assert.True(right.X > 640);
        Assert.True(cam.WorldToScreen(new Vector3(0, 6, 0), screen, out var high));
        Assert.True(high.Y > 360);
        foreach (var name in new[] { "left", "right", "high" })
        {
            var target = w.CurrentScene.Find(name)!;
            cam.WorldToScreen(target.Position, screen, out var px);
            Assert.True(w.Physics.Raycast(cam.ScreenPointToRay(px, screen), 100f, out var hit));
            Assert.Same(target, hit.Collider.Obj);
            // The camera is at z -10 and the boxes' near faces at z -1, nine units ahead; the
            // tolerance leaves room for the slant of rays away from the centre.
            Assert.Equal(9f, hit.Distance, 0.5f);
        }
        // Near the bottom middle of the screen the ray points below the level of the boxes, so
        // nothing is in its way.
        Assert.False(w.Physics.Raycast(cam.ScreenPointToRay(new Vector2(640, 50), screen), 100f, out _));
    }
}

/// <summary>
/// Checks that Move uses each box as it is now, after changes to its parents, trigger flag, size or
/// active state. No step is run between such a change and the Move in the first test, so stale
/// bounds would show at once.
/// </summary>
public class ColliderBookkeepingTests
{
    [Fact]
    public void BoxesFollowTheirAncestorsAndTheirOwnChanges()
    {
        BoxCollider? top = null;
        var (w, cc) = ControllerTests.Make(new Vector3(0, 5, 0), s =>
        {
            // A roof under a platform root that the track moves about, as recycled platforms are.
            var platform = s.Create("platform");
            platform.Position = new Vector3(0, 0, 100);
            top = s.AddSolid("roof", Vector3.Zero, new Vector3(4, 1, 4));
            // Keeps the local position of zero, so the roof takes the platform's place at z 100,
            // out of reach of the first drop.
            top.Obj.SetParent(platform, keepWorld: false);
        });
        using var _ = w;
        cc.Move(new Vector3(0, -10f, 0));
        Assert.False(cc.IsGrounded);

        // Each drop needs a fresh start at y 5, since the one before it left the horse lower.
        cc.Obj.Position = new Vector3(0, 5, 0);
        // Only the parent moves here. The roof is 1 thick, so its top comes to 2 + 0.5 = 2.5.
        top!.Obj.Parent!.Position = new Vector3(0, 2, 0);
        cc.Move(new Vector3(0, -10f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(2.5f, cc.Obj.Position.Y, 4);

        // Made a trigger after it was registered: it no longer holds anything up.
        top.IsTrigger = true;
        cc.Obj.Position = new Vector3(0, 5, 0);
        cc.Move(new Vector3(0, -10f, 0));
        Assert.False(cc.IsGrounded);

        top.IsTrigger = false;
        // Solid again and 3 tall around the same centre: the top is now 2 + 1.5 = 3.5.
        top.Size = new Vector3(4, 3, 4);
        cc.Obj.Position = new Vector3(0, 5, 0);
        cc.Move(new Vector3(0, -10f, 0));
        Assert.Equal(3.5f, cc.Obj.Position.Y, 4);
    }

    [Fact]
    public void HeavyPoolChurnKeepsTheRightBoxes()
    {
        var boxes = new List<BoxCollider>();
        var (w, cc) = ControllerTests.Make(new Vector3(0, 5, 0), s =>
        {
            for (var i = 0; i < 300; i++)
            {
                // A thousand units or more along z, so none of these boxes can hold the horse up
                // until one is moved under it.
                boxes.Add(s.AddSolid("b" + i, new Vector3(0, i % 7, 1000 + i * 10), new Vector3(4, 1, 4)));
            }
        });
        using var _ = w;
        // Switch most of them off and on again, in waves, so removed slots are reused and packed.
        for (var wave = 0; wave < 5; wave++)
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                // Leaves every third box on and shifts that third with the wave, so 200 of the 300
                // go off and the gaps fall in different places each time.
                if ((i + wave) % 3 != 0)
                {
                    boxes[i].Obj.SetActive(false);
                }
            }
            w.Step();
            for (var i = 0; i < boxes.Count; i++)
            {
                // Also called on the boxes that stayed on; the count of 300 afterwards shows that
                // they are not registered twice.
                boxes[i].Obj.SetActive(true);
            }
            w.Step();
        }
        Assert.Equal(300, w.Physics.ColliderCount);
        boxes[42].Obj.SetActive(false);
        var last = boxes[^1];
        // Moves the last box under the horse, with its top at 1. Landing on it shows that after
        // the churn the entry still belongs to this collider and follows its position, and one
        // more box switched off makes the count 299.
        last.Obj.Position = new Vector3(0, 0.5f, 0);
        cc.Move(new Vector3(0, -10f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Obj.Position.Y, 4);
        Assert.Equal(299, w.Physics.ColliderCount);
    }
}

