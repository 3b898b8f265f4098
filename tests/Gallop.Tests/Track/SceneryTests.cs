/*
 * Steps small scenes, built in code on a SceneBench, to pin down how the swinging, spinning,
 * drifting, bending and tuning components move or change things. A test sets a component's fields
 * inside the scene callback, steps the bench a known number of times and compares the result with
 * a value worked out by hand. The panel tests do the same through simulated pointer presses at
 * pixel positions that ZeroButton and Slider compute. The last test opens the real run scene and
 * checks that the named scenery is there and moves.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>The moving scenery's components, one physics step per frame, and where the run scene puts them.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class SceneryTests
{
    /// <summary>
    /// Builds a bench with one swinging object and returns both; the caller disposes the bench. The
    /// setUp callback runs last, so it can override the values set here, and it runs before the
    /// first step.
    /// </summary>
    private static (SceneBench Bench, TranslationScript Swing) Swinging(Action<TranslationScript>? setUp = null)
    {
        TranslationScript swing = null!;
        var bench = new SceneBench(scene =>
        {
            var o = scene.Create("Swinging");
            o.AddComponent<MeshRenderer>().Mesh = SceneryArt.Board;
            swing = o.AddComponent<TranslationScript>();
            swing.translate = true;
            swing.randomDirection = false;
            setUp?.Invoke(swing);
        });
        return (bench, swing);
    }

    /// <summary>
    /// Each step moves the swing 0.01, first towards the negative side. The turn comes on the first
    /// step that finds the radius past the limit, so the swing overshoots by one step, to about
    /// -1.01, before it heads back.
    /// </summary>
    [Fact]
    public void A_swing_with_the_defaults_turns_at_step_101_just_past_minus_one()
    {
        var (bench, swing) = Swinging();
        using var _ = bench;
        bench.Step();
        Assert.Equal(-0.01f, swing.Obj.LocalPosition.X, 5);
        bench.Steps(99);
        // A hundred steps of 0.01 in single precision stop just short of -1.
        Assert.Equal(0, swing.counter);
        Assert.True(swing.radius > -1f);
        bench.Step();
        Assert.Equal(1, swing.counter);
        Assert.Equal(1, swing.direction);
        Assert.Equal(-1.01f, swing.Obj.LocalPosition.X, 3);
        bench.Step();
        Assert.Equal(-1.0f, swing.Obj.LocalPosition.X, 3);
        Assert.Equal(0f, swing.Obj.LocalPosition.Y);
    }

    /// <summary>
    /// Ten steps of 0.01 cover 0.1. The angle is negated on its way to radians: 90 degrees becomes
    /// -1.5708, whose sine is -1, so direction 1 moves y by -0.1 and direction -1 by +0.1. At 180
    /// degrees the cosine is -1 and x moves by -0.1.
    /// </summary>
    [Theory]
    [InlineData(90f, 1, 0f, -0.1f)]
    [InlineData(90f, -1, 0f, 0.1f)]
    [InlineData(0f, 1, 0.1f, 0f)]
    [InlineData(180f, 1, -0.1f, 0f)]
    public void The_line_runs_at_the_angle_with_its_sign_reversed(float angle, int direction, float x, float y)
    {
        var (bench, swing) = Swinging(s =>
        {
            s.angle = angle;
            s.direction = direction;
            // A start away from the origin shows that the swing is added to the object's own place
            // and that z is left alone.
            s.Obj.LocalPosition = new Vector3(2f, 3f, 7f);
        });
        using var _ = bench;
        bench.Steps(10);
        Assert.Equal(2f + x, swing.Obj.LocalPosition.X, 4);
        Assert.Equal(3f + y, swing.Obj.LocalPosition.Y, 4);
        Assert.Equal(7f, swing.Obj.LocalPosition.Z);
        // The component overwrites its own angle field with the negated radians, so the field
        // holds degrees only until the swing has started.
        Assert.Equal(angle * -0.017453292f, swing.angle, 6);
    }

    [Fact]
    public void Starting_from_the_beginning_shows_legs_1_7_and_13_only()
    {
        var (bench, swing) = Swinging(s => s.startFromBeginning = true);
        using var _ = bench;
        var renderer = swing.GetComponent<MeshRenderer>()!;
        // A leg is the stretch between two changes of the counter. The loop follows 14 of them,
        // enough to show the pattern twice over: visible on leg 1 and then on every sixth leg
        // after it.
        var visibleLegs = new List<int>();
        var leg = 1;
        var seen = false;
        while (leg <= 14)
        {
            // Visibility is read before the step, so what the turning step itself shows or hides
            // is not charged to the leg that just ended.
            seen |= renderer.Visible;
            var turns = swing.counter;
            bench.Step();
            if (swing.counter != turns)
            {
                if (seen)
                {
                    visibleLegs.Add(leg);
                }
                leg++;
                // The new leg starts with the state the turning step left behind.
                seen = renderer.Visible;
            }
        }
        Assert.Equal([1, 7, 13], visibleLegs);
    }

    [Fact]
    public void A_swing_that_is_off_or_deactivated_keeps_its_place()
    {
        var (bench, swing) = Swinging();
        using var _ = bench;
        bench.Steps(30);
        // Thirty steps bring the radius to -0.30. The thirty steps while inactive must add
        // nothing, and the single step after reactivation gives -0.31, so the swing resumes where
        // it stopped instead of starting again.
        swing.Obj.SetActive(false);
        bench.Steps(30);
        swing.Obj.SetActive(true);
        bench.Step();
        Assert.Equal(-0.31f, swing.radius, 4);
        // The component's own switch is the second way to stop it, with the object still active.
        swing.translate = false;
        bench.Steps(10);
        Assert.Equal(-0.31f, swing.radius, 4);
    }

    /// <summary>
    /// The speed is in degrees for each physics step, not each second: 2.5 over 20 steps is 50
    /// degrees. A negative speed turns the other way.
    /// </summary>
    [Theory]
    [InlineData(1f, 50, 50f)]
    [InlineData(2.5f, 20, 50f)]
    [InlineData(-1f, 30, -30f)]
    public void A_spinner_turns_its_speed_in_degrees_each_physics_step_about_its_own_z(float speed, int steps, float degrees)
    {
        RotationScript spin = null!;
        using var bench = new SceneBench(scene =>
        {
            var o = scene.Create("Spinner");
            // Tipped over, so its own z is the world's up: the turn follows the object, not the world.
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            spin = o.AddComponent<RotationScript>();
            spin.rotate = true;
            spin.speed = speed;
        });
        bench.Steps(steps);
        // In a quaternion product the right-hand factor is applied first, so the object spins
        // about its own z and is then tipped over.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // Rotated axes are compared instead of quaternions, because a quaternion and its negative
        // stand for the same rotation.
        var x = Vector3.Transform(Vector3.UnitX, spin.Obj.LocalRotation);
        var want = Vector3.Transform(Vector3.UnitX, expected);
        Assert.True(Vector3.Distance(x, want) < 1e-3f, $"{x} vs {want}");
        // The axis stays up.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, spin.Obj.LocalRotation), Vector3.UnitY) < 1e-4f);
    }

    /// <summary>
    /// Sixty steps of 1/60 second at half time scale are 0.5 seconds of game time. The velocity is
    /// direction times speed, (3, 0, -6), which gives 1.5 and -3. The direction is not brought to
    /// unit length, so its length counts towards the speed.
    /// </summary>
    [Fact]
    public void A_drift_moves_at_its_velocity_in_game_time()
    {
        SimpleTranslation drift = null!;
        using var bench = new SceneBench(scene =>
        {
            drift = scene.Create("Cloud").AddComponent<SimpleTranslation>();
            drift.direction = new Vector3(1f, 0f, -2f);
            drift.speed = 3f;
        });
        bench.World.Clock.TimeScale = 0.5f;
        for (var i = 0; i < 60; i++)
        {
            bench.World.Step(1f / 60f);
        }
        Assert.Equal(1.5f, drift.Obj.Position.X, 3);
        Assert.Equal(-3f, drift.Obj.Position.Z, 3);
    }

    /// <summary>
    /// Values outside the range move by whole spans: with a span of 10, 12 becomes 2, -3 becomes 7
    /// and 35 becomes 5 after three spans. A range of no width leaves the value as it is.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(12f, 0f, 10f, 2f)]
    [InlineData(-3f, 0f, 10f, 7f)]
    [InlineData(35f, 0f, 10f, 5f)]
    [InlineData(4f, 0f, 0f, 4f)]
    public void A_wrap_brings_a_drifting_object_in_at_the_far_side(float v, float lo, float hi, float wrapped) =>
        Assert.Equal(wrapped, DriftWrap.Wrap(v, lo, hi), 4);

    [Fact]
    public void Two_objects_sharing_a_material_hand_it_the_same_bend()
    {
        var shared = new Material("shared", Color.White);
        using var bench = new SceneBench(scene =>
        {
            // Both objects below take their bend from this manager. As they write to one material,
            // the second write must repeat the first and not add to it.
            scene.Create("GameManager").AddComponent<GameManager>().platformCurveAmount = new Vector4(0.5f, -0.25f, 0f, 0f);
            for (var i = 0; i < 2; i++)
            {
                var o = scene.Create("Bent " + i);
                o.AddComponent<MeshRenderer>().SharedMaterial = shared;
                o.AddComponent<SetShaderOffsets>();
            }
        });
        bench.Step();
        // The with expression zeroes the last two parts, so the expected value is (0.5, -0.25, 0,
        // 0).
        Assert.Equal(new Vector4(0.5f, -0.25f, 0.5f, -0.25f) with { Z = 0f, W = 0f }, shared.GetVector("_QOffset"));
        // Applied once: a later change waits for the next scene.
        GameManager.instance!.platformCurveAmount = Vector4.One;
        bench.Steps(3);
        Assert.Equal(new Vector4(0.5f, -0.25f, 0f, 0f), shared.GetVector("_QOffset"));
    }

    /// <summary>Pixels (y up, 1280x720) of a row's "0" button and of a point on its slider.</summary>
    private static Vector2 ZeroButton(int row) => new(1260f, 720f - (5f + row * 36f + 15f));

    /// <summary>
    /// Rows are 36 pixels apart from the top, so the centres of rows 0, 1 and 2 are at y 700, 664
    /// and 628. The first two rows give up 36 pixels of slider to their zero button: at t = 1 row 0
    /// reaches x = 1239, left of the button at 1260, while row 2 runs on to 1275.
    /// </summary>
    private static Vector2 Slider(int row, float t) =>
        new(111f + t * (1270f - 100f - 6f - (row < 2 ? 36f : 0f)), 720f - (5f + row * 36f + 15f));

    /// <summary>
    /// The press and the release each get a step of their own, so the panel sees both states of the
    /// pointer.
    /// </summary>
    private static void Click(World world, Vector2 at)
    {
        world.Input.SetPointer(true, at);
        world.Step();
        world.Input.SetPointer(false, at);
        world.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_zero_button_resets_its_own_axis_only(int row)
    {
        var mat = new Material("tuned", Color.White);
        CurvedControls panel = null!;
        SceneObject cam = null!;
        using var bench = new SceneBench(scene =>
        {
            cam = scene.Create("Camera");
            cam.Position = new Vector3(1f, 2f, 3f);
            panel = scene.Create("Tuning").AddComponent<CurvedControls>();
            panel.Mats = [mat];
            panel.cam = cam;
            // Both parts start away from zero, so a button that cleared the wrong axis, or both,
            // would show.
            panel.Offset = new Vector2(3f, -4f);
            panel.camPos = 5f;
        });
        bench.Step();
        Click(bench.World, ZeroButton(row));
        Assert.Equal(row == 0 ? new Vector2(0f, -4f) : new Vector2(3f, 0f), panel.Offset);
        Assert.Equal(5f, panel.camPos);
        Assert.Equal(new Vector4(panel.Offset, 0f, 0f), mat.GetVector("_QOffset"));
        // The panel drives only the camera's z, which takes the value of camPos; x and y keep what
        // the scene gave them.
        Assert.Equal(new Vector3(1f, 2f, 5f), cam.Position);
    }

    [Fact]
    public void The_panels_sliders_follow_the_pointer_over_their_ranges_and_the_press_is_the_panels()
    {
        var mat = new Material("tuned", Color.White);
        CurvedControls panel = null!;
        using var bench = new SceneBench(scene =>
        {
            var cam = scene.Create("Camera");
            panel = scene.Create("Tuning").AddComponent<CurvedControls>();
            panel.Mats = [mat];
            panel.cam = cam;
        });
        bench.Step();
        Assert.Equal(Vector2.Zero, panel.Offset);
        Assert.Equal(-20f, panel.camPos);
        // The ends of the first two sliders give 20 and -20, and the middle of the third gives -5.
        // The tolerances allow for the pointer's position being turned into a value.
        Click(bench.World, Slider(0, 1f));
        Click(bench.World, Slider(1, 0f));
        Click(bench.World, Slider(2, 0.5f));
        Assert.Equal(20f, panel.Offset.X, 2);
        Assert.Equal(-20f, panel.Offset.Y, 2);
        Assert.Equal(-5f, panel.camPos, 1);
        Assert.False(bench.World.Input.PointerPressed);
    }

    [Fact]
    public void The_run_scene_carries_the_living_scenery_and_it_moves()
    {
        using var g = new RunWorld().OpenRun();
        var scene = g.World.CurrentScene!;
        var swings = new List<TranslationScript>();
        var spins = new List<RotationScript>();
        var drifts = new List<SimpleTranslation>();
        // The lists are filled over all the roots, so the checks below do not depend on where in
        // the hierarchy a piece of scenery hangs.
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(swings);
            root.GetComponentsInChildren(spins);
            root.GetComponentsInChildren(drifts);
        }
        Assert.Contains(swings, s => s.Obj.Name == "Signal Arm");
        Assert.Contains(swings, s => s.Obj.Name == "Hanging Sign");
        Assert.Contains(swings, s => s.Obj.Name == "Crossing Barrier");
        Assert.Contains(swings, s => s.Obj.Name == "Birds" && s.startFromBeginning);
        Assert.Contains(spins, s => s.Obj.Name == "Windmill" && s.rotate && s.Obj.Children.Count == 4);
        Assert.Contains(spins, s => s.Obj.Name == "Weather Vane" && s.rotate);
        Assert.Contains(drifts, d => d.Obj.Name == "Cloud");
        Assert.Contains(drifts, d => d.Obj.Name == "Distant Train");
        var arm = swings.First(s => s.Obj.Name == "Signal Arm");
        var blade = spins.First();
        var cloud = drifts.First(d => d.Obj.Name == "Cloud");
        // Vectors and quaternions are value types, so these are copies that later steps cannot
        // change.
        var (a0, b0, c0) = (arm.Obj.LocalPosition, blade.Obj.LocalRotation, cloud.Obj.LocalPosition);
        g.Steps(30);
        Assert.NotEqual(a0, arm.Obj.LocalPosition);
        Assert.NotEqual(b0, blade.Obj.LocalRotation);
        Assert.NotEqual(c0, cloud.Obj.LocalPosition);
        // The tuning panel is there for a developer and starts closed.
        Assert.False(scene.Find("CurvedControls")!.GetComponent<CurvedControls>()!.Enabled);
    }
}
