using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Player;

/// <summary>
/// The save power lets the horse run into a train, whose walls would then hide it. Whatever car the horse is inside
/// (below its roof, within its sides) is drawn see-through for as long as it is there, and its sides, which turn back
/// a horse changing lane into the car from outside, let one inside steer out. Sits on the horse; worked out after the
/// frame's moves, so the frame's drawing and its contacts both see where the horse ended up.
/// </summary>
public sealed class SeeThroughTrain : Component
{
    /// <summary>How much of a car around the horse still shows.</summary>
    public const float Opacity = 0.28f;

    // Feet this far under a surface are in the body, not standing on its roof or running up its ramp.
    private const float BelowTop = 0.25f;

    private readonly List<BoxCollider> near = new(32);
    private readonly List<Faded> faded = new(4);
    private readonly Dictionary<Material, Material> seeThrough = [];

    /// <summary>The cars the horse is inside now, by the object that carries each car's body.</summary>
    public int CarsAround => faded.Count;

    /// <summary>Whether the horse is inside the car carried by <paramref name="car"/> (as of this frame's moves).</summary>
    public bool IsInside(SceneObject? car)
    {
        if (car is null)
        {
            return false;
        }
        for (var i = 0; i < faded.Count; i++)
        {
            if (faded[i].Car == car)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a horse whose box is <paramref name="horse"/> is inside the solid <paramref name="body"/>: its
    /// middle within the body's sides and its feet under the body's top at that point.</summary>
    public static bool Inside(in Bounds horse, BoxCollider body)
    {
        if (body.IsTrigger)
        {
            return false;
        }
        var b = body.WorldBounds;
        var x = horse.Center.X;
        return x > b.Min.X && x < b.Max.X && horse.Max.Z > b.Min.Z && horse.Min.Z < b.Max.Z
            && horse.Min.Y < body.SurfaceHeightAt(Math.Clamp(horse.Center.Z, b.Min.Z, b.Max.Z)) - BelowTop;
    }

    protected override void OnLateFrame()
    {
        for (var i = 0; i < faded.Count; i++)
        {
            faded[i] = faded[i] with { Seen = false };
        }
        var player = PlayerScript.instance;
        // Only the save power lets the horse into a car (from above it lands on the roof), and a horse in one stays
        // there until it leaves it: other frames have no cars to look for.
        var looking = faded.Count > 0 || (PlayerPowerManager.instance?.isSavePower ?? false);
        if (looking && player?.controller is { } controller && controller.Obj == Obj)
        {
            var box = controller.WorldBounds;
            World.Physics.Overlapping(box, near);
            for (var i = 0; i < near.Count; i++)
            {
                var c = near[i];
                if (c.Obj != Obj && Inside(box, c) && c.Obj.GetComponent<MeshRenderer>() is { } look)
                {
                    Fade(c.Obj, look);
                }
            }
        }
        for (var i = faded.Count - 1; i >= 0; i--)
        {
            var f = faded[i];
            if (!f.Seen)
            {
                f.Look.SharedMaterial = f.Original;
                faded.RemoveAt(i);
            }
        }
        if (faded.Count > 0)
        {
            var stats = FeelStats.For(World);
            stats.InsideTrainFrames++;
            FeelStats.Mark(ref stats.FirstInsideTrainFrame, Time.FrameCount);
        }
    }

    private void Fade(SceneObject car, MeshRenderer look)
    {
        for (var i = 0; i < faded.Count; i++)
        {
            if (faded[i].Car == car)
            {
                faded[i] = faded[i] with { Seen = true };
                Follow(faded[i].Original, look.SharedMaterial);
                return;
            }
        }
        var original = look.SharedMaterial;
        if (original is null)
        {
            return;
        }
        if (!seeThrough.TryGetValue(original, out var ghost))
        {
            ghost = original.Copy(original.Name + " (see-through)");
            ghost.Color = original.Color.WithAlpha(original.Color.A * Opacity);
            ghost.Transparent = true;
            seeThrough[original] = ghost;
        }
        Follow(original, ghost);
        look.SharedMaterial = ghost;
        faded.Add(new Faded(car, look, original, true));
    }

    // The run's bend can be tuned during play; the see-through copy bends with the track it stands on.
    private static void Follow(Material original, Material? ghost)
    {
        if (ghost is not null && original.HasVector(Track.SetShaderOffsets.Property))
        {
            ghost.SetVector(Track.SetShaderOffsets.Property, original.GetVector(Track.SetShaderOffsets.Property));
        }
    }

    private readonly record struct Faded(SceneObject Car, MeshRenderer Look, Material Original, bool Seen);
}
