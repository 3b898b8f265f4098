using System.Runtime.CompilerServices;
using Gallop.Engine;
using Gallop.Track;

namespace Gallop.Run;

/// <summary>Switches the host hands to the game when it registers it on a world (GallopGame.Register).</summary>
public sealed record GameOptions
{
    private static readonly GameOptions Defaults = new();
    private static readonly ConditionalWeakTable<World, GameOptions> ByWorld = new();

    /// <summary>Developer mode (--verbose): debug keys such as F9 in the run are live.</summary>
    public bool Verbose { get; init; }

    public TrackOptions Track { get; init; } = new();

    /// <summary>The options the game was registered with on <paramref name="world"/>; the defaults when it was not.</summary>
    public static GameOptions For(World world) => ByWorld.TryGetValue(world, out var o) ? o : Defaults;

    internal static void Set(World world, GameOptions options) => ByWorld.AddOrUpdate(world, options);
}
