using System.Numerics;

namespace Gallop.Engine.Rendering;

/// <summary>How a surface is drawn: colour, main texture and named vector properties (the track's bend).</summary>
public sealed class Material
{
    private static int nextId;
    private readonly Dictionary<string, Vector4> vectors = [];

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; set; }

    public Color Color
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    public Texture? MainTexture
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>Drawn after opaque surfaces with alpha blending.</summary>
    public bool Transparent
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>Skips lighting (glowing pick-ups, sky).</summary>
    public bool Unlit
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>Drawn last, blended and without the depth test, so nothing nearer hides it (a warning sign that must
    /// show over a train). It fades out between <see cref="OverFadeFrom"/> and <see cref="OverFadeTo"/> units of
    /// view depth, so it never sits over what the camera passes.</summary>
    public bool DrawnOver
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>View depth at which a drawn-over surface is gone.</summary>
    public float OverFadeFrom { get; set; }

    /// <summary>View depth from which a drawn-over surface shows fully.</summary>
    public float OverFadeTo { get; set; }

    /// <summary>How much of a drawn-over surface shows at this view depth (1 for any other surface).</summary>
    public float OverShown(float depth)
    {
        if (!DrawnOver || OverFadeTo <= OverFadeFrom)
        {
            return 1f;
        }
        return Math.Clamp((depth - OverFadeFrom) / (OverFadeTo - OverFadeFrom), 0f, 1f);
    }


    /// <summary>Counts the changes to how the surface looks, for a host that keeps what it drew while nothing changed.</summary>
    public int Version { get; private set; }

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => vectors.ContainsKey(name);

    /// <summary>A separate copy with the same values; changes to it leave this material alone.</summary>
    public Material Copy(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)", Color) {
            MainTexture = MainTexture, Transparent = Transparent, Unlit = Unlit, DrawnOver = DrawnOver,
            OverFadeFrom = OverFadeFrom, OverFadeTo = OverFadeTo,
        };
        foreach (var (k, v) in vectors)
        {
            m.vectors[k] = v;
        }
        return m;
    }

    public override string ToString() => Name;
}
