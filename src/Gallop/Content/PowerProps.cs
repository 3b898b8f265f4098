using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>The props the powers show on the horse: the magnet over the rider and the save power's bubble. Made
/// anew for each run scene, as the horse's own model is.</summary>
public static class PowerProps
{
    /// <summary>A horseshoe magnet, red with steel tips, opening downwards.</summary>
    public static Mesh MagnetMesh()
    {
        var red = Color.FromHex(0xD8262E);
        var steel = Color.FromHex(0xD4D8DE);
        var shapes = new HorseShapes();
        const int segments = 8;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.PI * i / segments;
            var a1 = MathF.PI * (i + 1) / segments;
            shapes.Tube(new Vector3(MathF.Cos(a0) * 0.35f, MathF.Sin(a0) * 0.35f, 0f), new Vector3(MathF.Cos(a1) * 0.35f, MathF.Sin(a1) * 0.35f, 0f),
                0.11f, 0.11f, UvRect.Full, red, 1f, 8);
        }
        shapes.Tube(new Vector3(-0.35f, 0f, 0f), new Vector3(-0.35f, -0.25f, 0f), 0.11f, 0.11f, UvRect.Full, red, 1f, 8)
            .Tube(new Vector3(0.35f, 0f, 0f), new Vector3(0.35f, -0.25f, 0f), 0.11f, 0.11f, UvRect.Full, red, 1f, 8)
            .Tube(new Vector3(-0.35f, -0.25f, 0f), new Vector3(-0.35f, -0.45f, 0f), 0.115f, 0.115f, UvRect.Full, steel, 1f, 8)
            .Tube(new Vector3(0.35f, -0.25f, 0f), new Vector3(0.35f, -0.45f, 0f), 0.115f, 0.115f, UvRect.Full, steel, 1f, 8);
        return shapes.ToMesh("magnet");
    }

    public static Material MagnetMaterial() => new("magnet", Color.White);

    /// <summary>An ellipsoid around horse and rider.</summary>
    public static Mesh ShieldMesh() => new HorseShapes()
        .Ellipsoid(new Vector3(0f, 2.1f, 0f), new Vector3(1.6f, 2.3f, 2.5f), UvRect.Full, Color.White, 12, 18)
        .ToMesh("shield");

    public static Material ShieldMaterial() =>
        new("shield", new Color(0.55f, 0.9f, 1f, 0.28f)) { Transparent = true, Unlit = true };
}
