using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>What keeps the horse alive when it touches an obstacle's fatal trigger.</summary>
public enum ObstacleGuard
{
    /// <summary>Only a power: the jet pack or the save power.</summary>
    Powers,

    /// <summary>A power, or rolling under it.</summary>
    PowersOrRoll,
}

/// <summary>How the kinds that share one block character are told apart when a block is laid.</summary>
public enum SlotPick
{
    /// <summary>Drawn for each slot (one value of the random numbers per slot when there is a choice).</summary>
    EachSlot,

    /// <summary>Drawn at the first slot of a run of consecutive slots in one lane; the run keeps it.</summary>
    AlongRun,
}

/// <summary>
/// Everything about one kind of pooled obstacle that is data: the block character it stands for, its template,
/// mesh and fatal trigger's tag, its pool, what protects the horse from it, the horse's death clip, the coach's
/// move, how the autopilot plans around it, whether a block's coin rows lie over its slots, and the cues that tell a
/// rider its lane and what it asks for (its lane marker's colour, the warning sign over it). The template's
/// builder (its boxes) is in <see cref="TrackTemplates"/>, its mesh in <see cref="TrackArt"/>.
/// </summary>
public sealed class ObstacleKind
{
    private readonly Func<Mesh> mesh;
    private readonly Func<Mesh>? warning;

    public ObstacleKind(int index, string name, char slot, ItemType item, SlotPick pick, Template template,
        Func<Mesh> mesh, string? tag, string pool, string reportName, ObstacleGuard guard, string deathClip,
        CoachMove? coach, bool closesLane, bool coinsOver, Color cue, Func<Mesh>? warning = null)
    {
        Index = index;
        Name = name;
        Slot = slot;
        Item = item;
        Pick = pick;
        Template = template;
        this.mesh = mesh;
        Tag = tag;
        PoolName = pool;
        ReportName = reportName;
        Guard = guard;
        DeathClip = deathClip;
        Coach = coach;
        ClosesLane = closesLane;
        CoinsOver = coinsOver;
        Cue = cue;
        this.warning = warning;
    }

    /// <summary>Its place in <see cref="ObstacleKinds.All"/> and in the pool manager's pools.</summary>
    public int Index { get; }

    /// <summary>Among the kinds of one slot character, what a run of slots keeps ("Red", "Green").</summary>
    public string Name { get; }

    /// <summary>The character of a block's lane string that places it.</summary>
    public char Slot { get; }

    public ItemType Item { get; }

    public SlotPick Pick { get; }

    public Template Template { get; }

    /// <summary>Made on first use, as the track's other meshes are.</summary>
    public Mesh Mesh => mesh();

    /// <summary>The tag of its fatal trigger, or null for a kind that has none (the slanted train is ridden up).</summary>
    public string? Tag { get; }

    /// <summary>Name of the pool's object under "Object Pools".</summary>
    public string PoolName { get; }

    /// <summary>Key of its pool's size in the run report's "pools".</summary>
    public string ReportName { get; }

    public ObstacleGuard Guard { get; }

    /// <summary>The horse's clip when it ends the run.</summary>
    public string DeathClip { get; }

    /// <summary>The move the coach names for it; null for a kind the coach does not announce.</summary>
    public CoachMove? Coach { get; }

    /// <summary>The autopilot sees the lane closed at its front: only leaving the lane (or its roof) gets past it.</summary>
    public bool ClosesLane { get; }

    /// <summary>A block's coin rows may lie over its slots.</summary>
    public bool CoinsOver { get; }

    /// <summary>Colour of the lane marker ahead of it (one of <see cref="CueArt.Palette"/>).</summary>
    public Color Cue { get; }

    /// <summary>The sign hung above it and drawn over everything, for a kind low enough that a train beside it hides
    /// it; null for a kind that needs none.</summary>
    public Mesh? Warning => warning?.Invoke();

    /// <summary>Objects of its pool one slot takes.</summary>
    public int PerSlot => 1;

    public bool ProtectedBy(bool powered, bool rolling) => powered || (Guard == ObstacleGuard.PowersOrRoll && rolling);

    public override string ToString() => PoolName;
}

/// <summary>
/// The table of the obstacle kinds, read by the block parser, the block script, the pools and their warm-up, the
/// coin rows, the horse's contacts and feel, the coach and the autopilot. A new kind is a row here, its template's
/// builder and its mesh; a new block character also needs its <see cref="ItemType"/>.
/// </summary>
public static class ObstacleKinds
{
    public const string DeathByTrain = "DeathTwo";
    public const string DeathByBarigade = "DeathOne";

    /// <summary>A free slot: coin rows only.</summary>
    public const char FreeSlot = '.';

    public static ObstacleKind RedTrain { get; } = new(0, "Red", 'T', ItemType.Train, SlotPick.AlongRun,
        TrackTemplates.RedTrain, static () => TrackArt.RedTrain, Tags.Train, "Red Train Pool", "redTrain",
        ObstacleGuard.Powers, DeathByTrain, CoachMove.ChangeLane, closesLane: true, coinsOver: false, CueArt.TrainCue);

    public static ObstacleKind GreenTrain { get; } = new(1, "Green", 'T', ItemType.Train, SlotPick.AlongRun,
        TrackTemplates.GreenTrain, static () => TrackArt.GreenTrain, Tags.Train, "Green Train Pool", "greenTrain",
        ObstacleGuard.Powers, DeathByTrain, CoachMove.ChangeLane, closesLane: true, coinsOver: false, CueArt.TrainCue);

    // No fatal trigger: the horse rides up its slope onto the roofs; its sides still send a horse back.
    public static ObstacleKind SlantTrain { get; } = new(2, "Slant", 'S', ItemType.SlantTrain, SlotPick.EachSlot,
        TrackTemplates.SlantTrain, static () => TrackArt.SlantTrain, null, "Slant Train Pool", "slantTrain",
        ObstacleGuard.Powers, DeathByTrain, null, closesLane: false, coinsOver: false, CueArt.RampCue);

    public static ObstacleKind SmallBarigade { get; } = new(3, "Small", 'B', ItemType.Barigade, SlotPick.EachSlot,
        TrackTemplates.SmallBarigade, static () => TrackArt.SmallBarigade, Tags.SmallBarigade, "Small Barigade Pool",
        "smallBarigade", ObstacleGuard.Powers, DeathByBarigade, CoachMove.Jump, closesLane: false, coinsOver: true, CueArt.JumpCue,
        static () => CueArt.JumpSign);

    public static ObstacleKind LargeBarigade { get; } = new(4, "Large", 'B', ItemType.Barigade, SlotPick.EachSlot,
        TrackTemplates.LargeBarigade, static () => TrackArt.LargeBarigade, Tags.LargeBarigade, "Large Barigade Pool",
        "largeBarigade", ObstacleGuard.PowersOrRoll, DeathByBarigade, CoachMove.Roll, closesLane: false, coinsOver: true, CueArt.RollCue,
        static () => CueArt.RollSign);

    private static readonly ObstacleKind[] Rows = [RedTrain, GreenTrain, SlantTrain, SmallBarigade, LargeBarigade];

    // The kinds a slot item may become, by item; empty for a free slot.
    private static readonly ObstacleKind[][] ByItem = BuildByItem();

    /// <summary>In the order of the pools (after the coins') and of the report.</summary>
    public static IReadOnlyList<ObstacleKind> All => Rows;

    /// <summary>The kinds a slot item places, one of them drawn when there are several.</summary>
    public static ObstacleKind[] Of(ItemType item) => ByItem[(int)item];

    /// <summary>The kind whose fatal trigger has this tag (the first row with it), or null. Asked for every trigger
    /// the horse, its feel, the coach and the autopilot meet, so it walks the array without an enumerator.</summary>
    public static ObstacleKind? ForTag(string? tag)
    {
        if (tag is null)
        {
            return null;
        }
        for (var i = 0; i < Rows.Length; i++)
        {
            if (Rows[i].Tag == tag)
            {
                return Rows[i];
            }
        }
        return null;
    }

    /// <summary>The slot item a block character stands for; null for a character no row (nor the free slot) has.</summary>
    public static ItemType? ItemFor(char slot)
    {
        if (slot == FreeSlot)
        {
            return ItemType.None;
        }
        for (var i = 0; i < Rows.Length; i++)
        {
            if (Rows[i].Slot == slot)
            {
                return Rows[i].Item;
            }
        }
        return null;
    }

    /// <summary>A block's coin rows may lie over a slot holding this item (always over a free one).</summary>
    public static bool CoinsOver(ItemType item)
    {
        var kinds = ByItem[(int)item];
        return kinds.Length == 0 || kinds[0].CoinsOver;
    }

    private static ObstacleKind[][] BuildByItem()
    {
        var items = Enum.GetValues<ItemType>();
        var byItem = new ObstacleKind[items.Max(static i => (int)i) + 1][];
        foreach (var item in items)
        {
            byItem[(int)item] = [.. Rows.Where(r => r.Item == item)];
        }
        return byItem;
    }
}
