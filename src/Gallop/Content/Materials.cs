using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>The run's shared materials for the horse and rider.</summary>
public static class Materials
{
    /// <summary>The horse's visible material; each run scene gets a fresh one (the skin is set on it).</summary>
    public static Material Horse() => new("horseMat", Color.White);

    /// <summary>The see-through variant shown while the save power is on.</summary>
    public static Material InvisibleHorse() => new("invisibleHorseMat", new Color(1f, 1f, 1f, 0.4f)) { Transparent = true };

    /// <summary>The rider's silks and hat.</summary>
    public static Material Jockey() => new("jockeyMat", Color.FromHex(0xD8342C));
}
