using System.Numerics;
using System.Runtime.CompilerServices;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Content;

/// <summary>
/// The track's materials of one scene, shared by every clone in it. They carry the world's bend, so each scene has
/// its own: a scene's bend never leaks into the next scene or into another world.
/// </summary>
public sealed class TrackMaterials
{
    private static readonly ConditionalWeakTable<Scene, TrackMaterials> ByScene = new();

    private TrackMaterials() => BentMaterials = [Lit, Glow];

    /// <summary>Lit surfaces of the track; the colours live in the meshes.</summary>
    public Material Lit { get; } = new("Track", Color.White);

    /// <summary>Pick-ups that glow: drawn without shading.</summary>
    public Material Glow { get; } = new("Track Glow", Color.White) { Unlit = true };

    /// <summary>Every material that bends with the world.</summary>
    public IReadOnlyList<Material> BentMaterials { get; }

    public static TrackMaterials Of(Scene scene) => ByScene.GetValue(scene, static _ => new TrackMaterials());

    /// <summary>Hands the run's bend to every track material.</summary>
    public void ApplyCurve(Vector4 curve)
    {
        foreach (var m in BentMaterials)
        {
            m.SetVector("_QOffset", curve);
        }
    }
}
