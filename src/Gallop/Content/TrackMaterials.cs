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

    private readonly Material[] cues;

    private TrackMaterials()
    {
        cues = [.. CueArt.Palette.Select(static c => new Material("Cue", c) { Unlit = true })];
        BentMaterials = [Lit, Glow, Warning, .. cues];
    }

    /// <summary>Lit surfaces of the track; the colours live in the meshes.</summary>
    public Material Lit { get; } = new("Track", Color.White);

    /// <summary>Pick-ups that glow: drawn without shading.</summary>
    public Material Glow { get; } = new("Track Glow", Color.White) { Unlit = true };

    /// <summary>Warning signs: unlit and drawn over everything, fading out as they near the camera.</summary>
    public Material Warning { get; } = new("Track Warning", Color.White)
    {
        Unlit = true,
        DrawnOver = true,
        OverFadeFrom = CueArt.WarningFadeFrom,
        OverFadeTo = CueArt.WarningFadeTo,
    };

    /// <summary>The unlit material of a cue colour of <see cref="CueArt.Palette"/>.</summary>
    public Material Cue(Color color)
    {
        for (var i = 0; i < cues.Length; i++)
        {
            if (CueArt.Palette[i] == color)
            {
                return cues[i];
            }
        }
        throw new ArgumentException($"no cue material of colour {color}", nameof(color));
    }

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
