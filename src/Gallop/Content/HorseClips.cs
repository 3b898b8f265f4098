using System.Numerics;
using Gallop.Engine.Animation;

namespace Gallop.Content;

/// <summary>
/// The horse-and-rider clips: "Run" and "RunMagnet" (a looping gallop), "Jump" (once, as long as a jump's
/// airtime, legs tucked), "Roll" (once: pressed to the ground, neck stretched out, the rider flat), "Flying" (a looping tucked glide with
/// beating wings), "DeathOne" (rears and falls on its side) and "DeathTwo" (stumbles onto its knees), played on the parts that <see cref="HorseModel"/> names.
/// Angles are degrees about the part's own axes; +x tips a part's forward end down (a leg swings back).
/// </summary>
public static class HorseClips
{
    public const float GallopSeconds = 0.42f;
    public const float JumpSeconds = 0.58f;
    /// <summary>As long as a roll protects the horse: the pose is down for all of it and back up at its end.</summary>
    public const float RollSeconds = 0.2f;

    // Rotary gallop: hind legs land just before the front pair.
    private static readonly (string Leg, string Joint, float Phase, bool Front)[] Legs =
    [
        ("LegBR", "HockBR", 0.00f, false),
        ("LegBL", "HockBL", 0.10f, false),
        ("LegFR", "KneeFR", 0.45f, true),
        ("LegFL", "KneeFL", 0.55f, true),
    ];

    public static AnimationClip[] Create() =>
        [Gallop("Run", waving: false), Gallop("RunMagnet", waving: true), Jump(), Flying(), DeathOne(), DeathTwo(), Roll()];

    private static AnimationClip Gallop(string name, bool waving)
    {
        const int n = 12;
        var tracks = new List<PartTrack>();
        foreach (var (leg, joint, phase, front) in Legs)
        {
            tracks.Add(Loop(leg, n, GallopSeconds, p => Rot(-(front ? 30f : 26f) * Sin(p + phase))));
            tracks.Add(Loop(joint, n, GallopSeconds, p =>
            {
                var lift = MathF.Max(0f, Cos(p + phase));
                return Rot(front ? 80f * lift * lift : -55f * lift);
            }));
        }
        tracks.Add(Loop("Horse", n, GallopSeconds, p => (new Vector3(0f, 0.1f * Sin(p), 0f), new Vector3(3f * Sin(p + 0.24f), 0f, 0f))));
        var raise = waving ? -8f : 0f;
        tracks.Add(Loop("Neck", n, GallopSeconds, p => Rot(raise + (7f * Sin(p + 0.35f)))));
        tracks.Add(Loop("Head", n, GallopSeconds, p => Rot(-4f * Sin(p + 0.35f))));
        tracks.Add(Loop("Tail", n, GallopSeconds, p => (Vector3.Zero, new Vector3(-10f + (6f * Sin(p)), 5f * Sin(p + 0.25f), 0f))));
        tracks.Add(Loop("Jockey", n, GallopSeconds, p => (new Vector3(0f, -0.07f * Sin(p + 0.1f), 0f), new Vector3(2f * Sin(p), 0f, 0f))));
        tracks.Add(Loop("RiderHead", n, GallopSeconds, p => Rot(-2f * Sin(p))));
        tracks.Add(Loop("ArmL", n, GallopSeconds, p => Rot(-8f * Sin(p + 0.35f))));
        tracks.Add(waving
            // A raised fist circling over the rider's head.
            ? Loop("ArmR", n, GallopSeconds, p => (Vector3.Zero, new Vector3(-120f + (15f * Sin(2f * p)), 0f, -20f + (10f * Cos(2f * p)))))
            : Loop("ArmR", n, GallopSeconds, p => Rot(-8f * Sin(p + 0.35f))));
        return new AnimationClip(name, GallopSeconds, true, [.. tracks]);
    }

    private static AnimationClip Jump()
    {
        // Push off with the hind legs, tuck all four legs up tight over the top, reach for the ground on the way down.
        float[] t = [0f, 0.07f, 0.2f, 0.36f, 0.5f, JumpSeconds];
        var tracks = new List<PartTrack>
        {
            Keys("Horse", t, [(Vector3.Zero, 0f), (new(0f, 0.15f, 0f), -22f), (new(0f, 0.3f, 0f), -8f), (new(0f, 0.3f, 0f), 6f), (new(0f, 0.1f, 0f), 14f), (Vector3.Zero, 0f)]),
            Angles("Neck", t, [0f, -14f, 8f, 12f, -6f, 0f]),
            Angles("Head", t, [0f, 8f, -4f, 0f, 8f, 0f]),
            Angles("Tail", t, [-10f, -40f, -60f, -50f, -25f, -10f]),
            // The rider rises in the stirrups and folds forward along the neck.
            Keys("Jockey", t, [(Vector3.Zero, 0f), (new(0f, 0.05f, 0.1f), 18f), (new(0f, -0.15f, 0.25f), 32f), (new(0f, -0.15f, 0.25f), 30f), (new(0f, -0.05f, 0.1f), 10f), (Vector3.Zero, 0f)]),
            Angles("RiderHead", t, [0f, -10f, -18f, -18f, -8f, 0f]),
            Angles("ArmL", t, [0f, -45f, -60f, -55f, -20f, 0f]),
            Angles("ArmR", t, [0f, -45f, -60f, -55f, -20f, 0f]),
        };
        foreach (var (leg, joint, _, front) in Legs)
        {
            tracks.Add(Angles(leg, t, front ? [-10f, -60f, -75f, -70f, -25f, -5f] : [25f, 45f, -35f, -40f, 10f, 5f]));
            tracks.Add(Angles(joint, t, front ? [20f, 120f, 140f, 135f, 30f, 5f] : [0f, -25f, -95f, -90f, -20f, 0f]));
        }
        return new AnimationClip("Jump", JumpSeconds, false, [.. tracks]);
    }

    private static AnimationClip Roll()
    {
        // Seen from behind at speed only a big change of silhouette reads: the body pressed down to the ground with
        // the legs folded under it, head and neck stretched out forward and low, the tail streaming back, the rider
        // flat along the neck. Down from the very first frame, since that frame already protects, held, and sprung
        // back up in the last frames of the protection.
        float[] t = [0f, 0.15f, RollSeconds];
        var tracks = new List<PartTrack>
        {
            Keys("Horse", t, [(new(0f, -1.32f, 0.1f), 3f), (new(0f, -1.32f, 0.1f), 3f), (Vector3.Zero, 0f)]),
            Angles("Neck", t, [68f, 68f, 0f]),
            Angles("Head", t, [-32f, -32f, 0f]),
            Angles("Tail", t, [38f, 38f, -10f]),
            Keys("Jockey", t, [(new(0f, 0.04f, 0.25f), 56f), (new(0f, 0.04f, 0.25f), 56f), (Vector3.Zero, 0f)]),
            Angles("RiderHead", t, [-45f, -45f, 0f]),
            Angles("ArmL", t, [-88f, -88f, 0f]),
            Angles("ArmR", t, [-88f, -88f, 0f]),
        };
        foreach (var (leg, joint, _, front) in Legs)
        {
            tracks.Add(Angles(leg, t, front ? [-80f, -80f, 0f] : [70f, 70f, 0f]));
            tracks.Add(Angles(joint, t, front ? [140f, 140f, 0f] : [-120f, -120f, 0f]));
        }
        return new AnimationClip("Roll", RollSeconds, false, [.. tracks]);
    }

    private static AnimationClip Flying()
    {
        const int n = 12;
        const float length = 1.2f;
        var tracks = new List<PartTrack>
        {
            Loop("Horse", n, length, p => (new Vector3(0f, 0.15f * Sin(p), 0f), new Vector3(-4f + (2f * Sin(p + 0.25f)), 0f, 0f))),
            Loop("Neck", n, length, p => Rot(-8f + (3f * Sin(p)))),
            Loop("Tail", n, length, p => (Vector3.Zero, new Vector3(-50f + (8f * Sin(2f * p)), 6f * Sin(p), 0f))),
            // Two beats per glide.
            Loop("WingL", n, length, p => (Vector3.Zero, new Vector3(0f, 0f, -28f * Sin(2f * p)))),
            Loop("WingR", n, length, p => (Vector3.Zero, new Vector3(0f, 0f, 28f * Sin(2f * p)))),
            Loop("ArmR", n, length, p => (Vector3.Zero, new Vector3(-130f + (10f * Sin(2f * p)), 0f, -15f))),
            Loop("Jockey", n, length, p => (new Vector3(0f, -0.04f * Sin(p), 0f), Vector3.Zero)),
        };
        foreach (var (leg, joint, phase, front) in Legs)
        {
            tracks.Add(Loop(leg, n, length, p => Rot((front ? -55f : -25f) + (5f * Sin(p + phase)))));
            tracks.Add(Loop(joint, n, length, p => Rot((front ? 110f : -65f) + (5f * Sin(p + phase)))));
        }
        return new AnimationClip("Flying", length, true, [.. tracks]);
    }

    private static AnimationClip DeathOne()
    {
        float[] t = [0f, 0.2f, 0.45f, 0.75f, 1.0f];
        var tracks = new List<PartTrack>
        {
            // Rears, then rolls onto its left side; the body's pivot is on the ground under it.
            new("Horse",
            [
                new(t[0], Vector3.Zero, Vector3.Zero),
                new(t[1], new(0f, 0.5f, 0f), new(-30f, 0f, 0f)),
                new(t[2], new(0f, 0.3f, 0f), new(-18f, 0f, 35f)),
                new(t[3], new(0f, 0.55f, 0f), new(-4f, 0f, 84f)),
                new(t[4], new(0f, 0.62f, 0f), new(0f, 0f, 90f)),
            ]),
            Keys("Jockey", t, [(Vector3.Zero, 0f), (new(0f, 0.2f, 0f), -10f), (new(0f, 0.5f, 0.3f), 20f), (new(-0.3f, 0.6f, 0.6f), 40f), (new(-0.3f, 0.6f, 0.6f), 40f)]),
            Angles("Neck", t, [0f, -25f, -10f, 10f, 15f]),
            Angles("Head", t, [0f, 10f, 0f, 10f, 10f]),
            Angles("Tail", t, [-10f, -30f, -20f, -5f, 0f]),
            Angles("ArmL", t, [0f, -90f, -140f, -60f, -40f]),
            Angles("ArmR", t, [0f, -90f, -140f, -60f, -40f]),
        };
        foreach (var (leg, joint, _, front) in Legs)
        {
            tracks.Add(Angles(leg, t, front ? [0f, -45f, -20f, -30f, -30f] : [0f, 10f, 20f, 30f, 30f]));
            tracks.Add(Angles(joint, t, front ? [0f, 90f, 40f, 20f, 20f] : [0f, -10f, -20f, -10f, -10f]));
        }
        return new AnimationClip("DeathOne", 1.0f, false, [.. tracks]);
    }

    private static AnimationClip DeathTwo()
    {
        float[] t = [0f, 0.2f, 0.45f, 0.75f, 1.0f];
        var tracks = new List<PartTrack>
        {
            // Front knees buckle and the horse goes down nose first; the rider goes over its head.
            Keys("Horse", t, [(Vector3.Zero, 0f), (new(0f, -0.15f, 0f), 8f), (new(0f, -0.6f, -0.3f), 22f), (new(0f, -0.7f, -0.45f), 26f), (new(0f, -0.7f, -0.45f), 26f)]),
            // Thrown up against what the horse ran into, then down beside its neck; never through the obstacle.
            Keys("Jockey", t, [(Vector3.Zero, 0f), (new(0f, 0.5f, 0.6f), 30f), (new(0f, 0.8f, 1.1f), 65f), (new(0.5f, -0.4f, 1.2f), 85f), (new(0.6f, -0.8f, 1.2f), 88f)]),
            Angles("Neck", t, [0f, 15f, 25f, 25f, 25f]),
            Angles("Head", t, [0f, 10f, 20f, 20f, 20f]),
            Angles("Tail", t, [-10f, -30f, -20f, -10f, -10f]),
            Angles("ArmL", t, [0f, -60f, -150f, -160f, -160f]),
            Angles("ArmR", t, [0f, -60f, -150f, -160f, -160f]),
        };
        foreach (var (leg, joint, _, front) in Legs)
        {
            tracks.Add(Angles(leg, t, front ? [0f, -20f, 30f, 45f, 45f] : [0f, 15f, 40f, 40f, 40f]));
            tracks.Add(Angles(joint, t, front ? [0f, 60f, 120f, 130f, 130f] : [0f, -20f, -40f, -40f, -40f]));
        }
        return new AnimationClip("DeathTwo", 1.0f, false, [.. tracks]);
    }

    /// <summary>Samples a periodic pose <paramref name="n"/> times over one cycle; the last key repeats the first.</summary>
    private static PartTrack Loop(string part, int n, float length, Func<float, (Vector3 Offset, Vector3 Euler)> pose)
    {
        var keys = new PartKey[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var p = (i % n) / (float)n;
            var (offset, euler) = pose(p);
            keys[i] = new PartKey(length * i / n, offset, euler);
        }
        return new PartTrack(part, keys);
    }

    private static PartTrack Angles(string part, float[] times, float[] pitch)
    {
        var keys = new PartKey[times.Length];
        for (var i = 0; i < times.Length; i++)
        {
            keys[i] = new PartKey(times[i], Vector3.Zero, new Vector3(pitch[i], 0f, 0f));
        }
        return new PartTrack(part, keys);
    }

    private static PartTrack Keys(string part, float[] times, (Vector3 Offset, float Pitch)[] poses)
    {
        var keys = new PartKey[times.Length];
        for (var i = 0; i < times.Length; i++)
        {
            keys[i] = new PartKey(times[i], poses[i].Offset, new Vector3(poses[i].Pitch, 0f, 0f));
        }
        return new PartTrack(part, keys);
    }

    private static (Vector3, Vector3) Rot(float pitch) => (Vector3.Zero, new Vector3(pitch, 0f, 0f));

    private static float Sin(float cycles) => MathF.Sin(MathF.Tau * cycles);

    private static float Cos(float cycles) => MathF.Cos(MathF.Tau * cycles);
}
