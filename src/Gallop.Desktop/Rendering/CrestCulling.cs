using System.Numerics;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// The bent world falls away ahead of the camera like the top of a hill: the ground's crest, a few dozen units
/// out, covers everything low enough behind it. Once a frame the ground's screen height is sampled by depth (its
/// lowest surface, across the whole width the ground spans); an object whose highest possible screen point lies
/// under the crest drawn nearer than it is hidden by the ground and is not submitted. Only objects standing over the
/// ground, and only under a downward bend, are tested.
/// </summary>
internal sealed class CrestCulling
{
    // The lowest top surface of the ground (the grass) and how far it reaches either side of the track.
    private const float GroundY = -0.2f;
    private const float GroundHalfWidth = 69f;
    private const float Step = 4f;
    private const int Samples = 110;

    private static readonly float[] AcrossX = [-60f, -30f, 0f, 30f, 60f];

    private readonly float[] depth = new float[Samples];
    private readonly float[] crest = new float[Samples];
    private int count;
    private float bendY;
    private float m22;
    private float margin;

    /// <summary>Samples the crest for this frame; without a downward bend nothing is hidden.</summary>
    public void Prepare(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition, Vector4 bend, int height)
    {
        count = 0;
        if (bend.X != 0f || bend.Z != 0f || bend.Y >= 0f || projection.M32 != 0f)
        {
            return;
        }
        bendY = bend.Y / (WorldShader.BendDistance * WorldShader.BendDistance);
        m22 = projection.M22;
        // Two pixels of slack, so rounding never hides an edge that would have shown.
        margin = 4f / Math.Max(1, height);
        var running = float.MinValue;
        for (var i = 0; i < Samples; i++)
        {
            var z = cameraPosition.Z + Step * (i + 1);
            var lowest = float.MaxValue;
            var d = float.MaxValue;
            foreach (var x in AcrossX)
            {
                var v = Vector3.Transform(new Vector3(x, GroundY, z), view);
                if (v.Z <= 0.5f)
                {
                    lowest = float.MinValue;
                    continue;
                }
                d = MathF.Min(d, v.Z);
                lowest = MathF.Min(lowest, ScreenY(v.Y, v.Z));
            }
            if (d == float.MaxValue)
            {
                continue;
            }
            running = MathF.Max(running, lowest);
            depth[count] = d;
            crest[count] = running;
            count++;
        }
    }

    /// <summary>Whether a box (mesh space, with its model matrix) lies wholly behind the crest.</summary>
    public bool Hides(Vector3 min, Vector3 max, Matrix4x4 model, Matrix4x4 modelView)
    {
        if (count == 0)
        {
            return false;
        }
        float top = float.MinValue, zMin = float.MaxValue, zMax = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = Vector3.Transform(p, model);
            if (MathF.Abs(w.X) > GroundHalfWidth || w.Y < GroundY - 1f)
            {
                // Past the ground's edge (or under it) the crest proves nothing.
                return false;
            }
            var v = Vector3.Transform(p, modelView);
            top = MathF.Max(top, v.Y);
            zMin = MathF.Min(zMin, v.Z);
            zMax = MathF.Max(zMax, v.Z);
        }
        if (zMin <= 1f)
        {
            return false;
        }
        // The crest drawn by ground nearer than the object's nearest point.
        var k = -1;
        for (var i = 0; i < count && depth[i] < zMin; i++)
        {
            k = i;
        }
        if (k < 0)
        {
            return false;
        }
        // Highest the object can reach on screen: its top height over its depth span, bent. With the top below the
        // eye the bent height peaks inside the span, where the derivative vanishes.
        var highest = MathF.Max(ScreenY(top, zMin), ScreenY(top, zMax));
        if (top < 0f)
        {
            var zPeak = MathF.Sqrt(top / bendY);
            if (zPeak > zMin && zPeak < zMax)
            {
                highest = MathF.Max(highest, ScreenY(top, zPeak));
            }
        }
        return highest < crest[k] - margin;
    }

    private float ScreenY(float viewY, float viewZ) => m22 * (viewY + bendY * viewZ * viewZ) / viewZ;
}
