/*
 * Builds a test scene from meshes, materials, sound and UI values made in code. Register hands
 * Build to the world's scene list; Build then creates the objects and sets the starting values of
 * their components. After that the private components do the work: Glide moves the camera,
 * FollowCamera carries the dust and the label along with the scene's main camera, and Beep,
 * FrameCounter and FillSweep drive the sound, text or image component that Build put on the same
 * object.
 */
using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Names;

namespace Gallop.Desktop.Scenes;

/// <summary>
/// A scene of the desktop's own for checking the host: about 700 objects laid out like the run (three lanes,
/// platforms of 125, trains, barricades, coin rows, scenery), a camera gliding along them, a particle trail,
/// 3D text, screen UI with a button and fills, and a tone every second. Listed after the game's scenes, so
/// `--scene "Render Check"` reaches it without moving any of theirs.
/// </summary>
internal static class RenderCheckScene
{

    public static void Register(World world)
    {
        // A negative index means the name is not listed yet, so calling this again for the same
        // world adds no second entry.
        if (world.Scenes.IndexOf(SceneNames.RenderCheck) < 0)
        {
            world.Scenes.Register(SceneNames.RenderCheck, Build);
        }
    }

    public static void Build(Scene scene)
    {
        // The fixed seed repeats the layout at each build. The draws form one sequence, so adding,
        // removing or reordering an rnd call changes what is placed after it.
        var rnd = new Random(7);
        var bend = new Vector4(-1.5f, -2.5f, 0f, 0f);
        // Gives the track, obstacle and scenery materials the same _QOffset vector; one made
        // without this helper would lack it and not match its neighbours.
        Material Mat(string name, uint rgb)
        {
            var m = new Material(name, Engine.Rendering.Color.FromHex(rgb));
            m.SetVector("_QOffset", bend);
            return m;
        }
        var box = Meshes.Box("box", Vector3.One);
        var coin = Meshes.Cylinder("coin", 0.5f, 0.15f, 16);
        var ramp = Meshes.Ramp("ramp", new Vector3(3.5f, 5.5f, 20f));
        var ground = Mat("ground", 0xB5A58F);
        var grass = Mat("grass", 0x6FA04A);
        var red = Mat("red train", 0xC8372D);
        var green = Mat("green train", 0x2E8B4F);
        var gold = Mat("coin", 0xFFD21F);
        var bar = Mat("barricade", 0xE8C547);
        var trees = new[] { Mat("tree a", 0x3F7A3A), Mat("tree b", 0x56904A), Mat("tree c", 0x2F6A44) };
        float[] lanes = [-5f, 0f, 5f];

        // Objects take the mesh's name, so many share "box" and a name does not identify one. The
        // rotation is nullable because a default Quaternion is all zeros, which is not a rotation;
        // leaving it out gives identity.
        void Add(Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Quaternion? rot = null)
        {
            var o = scene.Create(mesh.Name);
            o.LocalPosition = pos;
            o.LocalScale = scale;
            o.LocalRotation = rot ?? Quaternion.Identity;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
        }

        for (var p = 0; p < 8; p++)
        {
            var z0 = p * 125f;
            Add(box, ground, new Vector3(0, -0.5f, z0 + 62.5f), new Vector3(16, 1, 125));
            Add(box, grass, new Vector3(-9, 0.5f, z0 + 62.5f), new Vector3(2, 1, 125));
            Add(box, grass, new Vector3(9, 0.5f, z0 + 62.5f), new Vector3(2, 1, 125));
            for (var s = 0; s < 5; s++)
            {
                var laneIndex = rnd.Next(3);
                // Slots are centred 25, 45, 65, 85 and 105 into the platform. A train is 20 long,
                // so trains in neighbouring slots meet end to end without overlapping, and the
                // last ends at 115 of 125.
                var z = z0 + 25 + s * 20;
                switch (rnd.Next(3))
                {
                    case 0:
                        Add(box, rnd.Next(2) == 0 ? red : green, new Vector3(lanes[laneIndex], 2.75f, z), new Vector3(3.5f, 5.5f, 20));
                        break;
                    case 1:
                        Add(ramp, green, new Vector3(lanes[laneIndex], 2.75f, z), Vector3.One);
                        break;
                    default:
                        Add(box, bar, new Vector3(lanes[laneIndex], 1f, z), new Vector3(4f, 2f, 0.5f));
                        break;
                }
                // Adding 1 or 2 before the modulo picks one of the two other lanes, so coins never
                // share the obstacle's lane: lane 2 with a draw of 1 gives (2 + 1 + 1) % 3 = 1.
                var coinLane = lanes[(laneIndex + 1 + rnd.Next(2)) % 3];
                for (var c = 0; c < 3; c++)
                {
                    Add(coin, gold, new Vector3(coinLane, 1.2f, z - 6 + c * 4), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                }
            }
            for (var d = 0; d < 60; d++)
            {
                var side = d % 2 == 0 ? -1 : 1;
                var h = 4 + rnd.Next(6);
                // Half the height as Y stands the box on the ground at 0. The last tree sits at 59
                // * 2.1 = 123.9, still within its platform.
                Add(box, trees[rnd.Next(3)], new Vector3(side * (12 + rnd.Next(10)), h / 2f, z0 + d * 2.1f), new Vector3(1.5f, h, 1.5f));
            }
        }

        var camObj = scene.Create("Main Camera");
        camObj.LocalPosition = new Vector3(0, 9, -18);
        camObj.LocalRotation = Maths.LookRotation(new Vector3(0, -0.35f, 1), Vector3.UnitY);
        camObj.AddComponent<Camera>();
        camObj.AddComponent<Glide>();

        var dust = scene.Create("Dust");
        dust.AddComponent<ParticleEffect>().StartColor = new Engine.Rendering.Color(0.9f, 0.8f, 0.6f, 0.8f);
        // The camera starts at Z -18, so 18 ahead puts the dust at Z 0 at first.
        dust.AddComponent<FollowCamera>().Offset = new Vector3(0, 0.5f, 18);
        var label = scene.Create("Label");
        label.AddComponent<Text3D>().Text = "GALLOP";
        label.GetComponent<Text3D>()!.CharacterSize = 2f;
        label.AddComponent<FollowCamera>().Offset = new Vector3(0, 5, 40);

        var tone = new AudioClip("check tone", Tone(440f, 0.25f, 44100), 44100);
        var beeper = scene.Create("Beeper");
        beeper.AddComponent<AudioSource>().Clip = tone;
        beeper.AddComponent<Beep>();

        var panel = scene.Create("Panel");
        var pe = panel.AddComponent<UiPanel>();
        pe.Anchor = new Vector2(0, 0);
        pe.Pivot = new Vector2(0, 0);
        pe.Offset = new Vector2(20, 20);
        pe.Size = new Vector2(360, 150);
        var title = scene.Create("Title", panel);
        var te = title.AddComponent<UiText>();
        te.Text = "Render check";
        te.Anchor = new Vector2(0.5f, 0.3f);
        te.Size = new Vector2(340, 50);
        var frames = scene.Create("Frames", panel);
        var fe = frames.AddComponent<UiText>();
        fe.Anchor = new Vector2(0.5f, 0.72f);
        fe.Size = new Vector2(340, 50);
        fe.FontSize = 26;
        fe.Color = Engine.Rendering.Color.FromHex(0xFFD21F);
        frames.AddComponent<FrameCounter>();
        var fill = scene.Create("Fill");
        var img = fill.AddComponent<UiImage>();
        // Anchor and pivot name the same corner, so the offset is the gap to the screen edges; X
        // is negative to move inward from the right.
        img.Anchor = new Vector2(1, 0);
        img.Pivot = new Vector2(1, 0);
        img.Offset = new Vector2(-30, 30);
        img.Size = new Vector2(90, 90);
        img.Fill = FillMethod.Radial;
        img.Color = Engine.Rendering.Color.FromHex(0x4FC3F7);
        fill.AddComponent<FillSweep>();
        var button = scene.Create("Pause Button");
        var be = button.AddComponent<UiButton>();
        be.Anchor = new Vector2(0.5f, 1);
        be.Pivot = new Vector2(0.5f, 1);
        be.Offset = new Vector2(0, -30);
        be.Size = new Vector2(220, 70);
        be.Label = "Pause";
        be.Shortcut = GameAction.Pause;
        // The old scale is read once, so the new scale and the label are chosen from the same
        // state. Paused is a tiny scale rather than zero, and anything up to 0.5 counts as paused,
        // so the next click restores 1.
        be.OnClick = () =>
        {
            var t = scene.World.Clock.TimeScale;
            scene.World.Clock.TimeScale = t > 0.5f ? 0.000001f : 1f;
            be.Label = t > 0.5f ? "Resume" : "Pause";
        };
    }

    /// <summary>
    /// Makes a sine peaking at 0.5, faded in and out over 10 ms so it does not click at its ends.
    /// At 44100 Hz, 0.25 s gives 11025 samples and the fade spans about 441: sample 0 is silent,
    /// and near sample 220 the envelope is about half.
    /// </summary>
    private static float[] Tone(float hz, float seconds, int rate)
    {
        var n = (int)(seconds * rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var env = Math.Min(1f, Math.Min(i, n - i) / (0.01f * rate));
            s[i] = 0.5f * env * MathF.Sin(MathF.Tau * hz * i / rate);
        }
        return s;
    }

    /// <summary>Moves the camera along the track, a little from side to side.</summary>
    private sealed class Glide : Component
    {
        private Vector3 start;

        /// <summary>
        /// Taken at the first frame, after Build has placed the camera; OnFrame adds to this point
        /// rather than to the last position, so no error builds up.
        /// </summary>
        protected override void OnFirstFrame() => start = Obj.Position;

        protected override void OnFrame()
        {
            var t = (float)Time.Time;
            // Multiplication and remainder run left to right, so the distance wraps at 700, after
            // about 23.3 seconds. The track is 8 * 125 = 1000 long, which leaves platforms ahead
            // of the camera when it jumps back.
            Obj.Position = start + new Vector3(MathF.Sin(t * 0.7f) * 3f, 0, t * 30f % 700f);
        }
    }

    private sealed class FollowCamera : Component
    {
        public Vector3 Offset { get; set; }

        protected override void OnLateFrame()
        {
            var cam = Scene.MainCamera;
            if (cam is not null)
            {
                // The camera's height is dropped, so Offset.Y is a height above zero while X and Z
                // are relative to the camera.
                Obj.Position = new Vector3(cam.Obj.Position.X, 0, cam.Obj.Position.Z) + Offset;
            }
        }
    }

    private sealed class Beep : Component
    {
        /// <summary>
        /// Play is called by name, so it has no direct caller. The tone lasts 0.25 s and ends
        /// before the next call a second later.
        /// </summary>
        protected override void OnFirstFrame() => CallRepeating(nameof(Play), 0.1f, 1f);

        private void Play() => GetComponent<AudioSource>()!.Play();
    }

    private sealed class FrameCounter : Component
    {
        protected override void OnFrame() => GetComponent<UiText>()!.SetNumber((int)Time.FrameCount);
    }

    private sealed class FillSweep : Component
    {
        /// <summary>
        /// Half a turn a second: the fill grows from 0 towards 1 in two seconds, then drops back to
        /// 0. At time 3, 1.5 % 1 gives 0.5.
        /// </summary>
        protected override void OnFrame() => GetComponent<UiImage>()!.FillAmount = (float)(Time.Time * 0.5 % 1.0);
    }
}
