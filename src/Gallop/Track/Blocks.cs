using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// One designed obstacle block: what stands in each slot of the three lanes, written one character per slot ('.'
/// free, else a row's character in <see cref="ObstacleKinds"/>: 'T' train, 'S' slanted train, 'B' barricade). Only
/// two of the three lanes are filled when the block is laid and its sides may be mirrored, so a layout is designed
/// to play well with any two of its lanes.
/// </summary>
public sealed class BlockLayout
{
    public BlockLayout(string name, string left, string center, string right, float initialTrainGap = 25f, float trainLength = 20f)
    {
        Name = name;
        Left = Parse(left);
        Center = Parse(center);
        Right = Parse(right);
        if (Left.Length != Center.Length || Right.Length != Center.Length)
        {
            throw new ArgumentException($"block '{name}': the three lanes need the same number of slots");
        }
        if (Center.Length > MaxSlots)
        {
            throw new ArgumentException($"block '{name}': at most {MaxSlots} slots a lane");
        }
        InitialTrainGap = initialTrainGap;
        TrainLength = trainLength;
        Template = new Template(name, Build);
    }

    /// <summary>The coin rows of a block are kept as one bit per slot of each lane.</summary>
    public const int MaxSlots = 21;

    public string Name { get; }
    public ItemType[] Left { get; }
    public ItemType[] Center { get; }
    public ItemType[] Right { get; }
    public float InitialTrainGap { get; }
    public float TrainLength { get; }
    public int SlotCount => Center.Length;
    public Template Template { get; }

    /// <summary>The lane layout with index 0 left, 1 centre, 2 right.</summary>
    public ItemType[] Lane(int lane) => lane switch
    {
        0 => Left,
        1 => Center,
        _ => Right,
    };

    public override string ToString() => Name;

    private SceneObject Build(Scene scene)
    {
        var root = scene.Create(Name);
        var block = root.AddComponent<BlockScript>();
        // The arrays are shared by every clone: blocks only ever swap which lane holds which array.
        block.leftLaneItem = Left;
        block.centerLaneItem = Center;
        block.rightLaneItem = Right;
        block.initialTrainGap = InitialTrainGap;
        block.trainLength = TrainLength;
        // After the block script, so the coin rows follow its mirroring.
        root.AddComponent<GenerateCoinsInBlock>();
        return root;
    }

    private static ItemType[] Parse(string lane)
    {
        var items = new List<ItemType>();
        foreach (var c in lane)
        {
            if (c == ' ')
            {
                continue;
            }
            items.Add(ObstacleKinds.ItemFor(c) ?? throw new ArgumentException($"unknown slot '{c}' in \"{lane}\""));
        }
        return [.. items];
    }
}

/// <summary>
/// The blocks of the run: an easy first block, then random picks from the catalogue. The catalogue is listed from
/// the gentlest to the hardest; the run's speed stages make every block harder as the distance grows.
/// </summary>
public static class BlockCatalogue
{
    /// <summary>The horse starts 20 units into the first platform, so the first block keeps its early slots free.</summary>
    public static BlockLayout First { get; } = new("First Block",
        left: "...B.",
        center: "....B",
        right: "..T..");

    public static IReadOnlyList<BlockLayout> Catalogue { get; } =
    [
        new("Hurdles",
            left: ".B...",
            center: "...B.",
            right: ".B..B"),
        new("Side Wagons",
            left: "TT...",
            center: ".....",
            right: "..TT."),
        new("Goods Yard",
            left: ".TT..",
            center: "...B.",
            right: "B...T"),
        new("Ramp Up",
            left: "STT..",
            center: "..B..",
            right: "...TT"),
        new("Gates",
            left: "B.B..",
            center: "..B.B",
            right: "B...B"),
        new("Zigzag",
            left: "T...T",
            center: ".T.T.",
            right: "..T.."),
        new("Overpass",
            left: ".STT.",
            center: "B...B",
            right: ".STT."),
        new("Rooftops",
            left: "STTT.",
            center: ".STT.",
            right: "...B."),
        new("Crossing",
            left: ".T.B.",
            center: "B.T..",
            right: ".B.T."),
        new("Long Haul",
            left: "TTTT.",
            center: "..B..",
            right: ".TTTT"),
        new("Switchback",
            left: "..TT.",
            center: ".TT.B",
            right: "..STT"),
        new("Chicane",
            left: "T.T.T",
            center: ".B.B.",
            right: "T.T.T"),
        new("Gauntlet",
            left: "B.TT.",
            center: ".B..T",
            right: "TT.B."),
        new("High Line",
            left: "STTTT",
            center: "B.B.B",
            right: ".STTT"),
    ];

    /// <summary>The tuning playlist: the first block, then every catalogue block in order.</summary>
    public static IReadOnlyList<BlockLayout> TestPlaylist { get; } = [First, .. Catalogue];

    public static Template FirstBlock => First.Template;

    public static Template[] Templates() => [.. Catalogue.Select(static b => b.Template)];

    public static Template[] TestTemplates() => [.. TestPlaylist.Select(static b => b.Template)];

    /// <summary>The layout a template was made from, or null.</summary>
    public static BlockLayout? Find(Template template)
    {
        if (template == First.Template)
        {
            return First;
        }
        foreach (var b in Catalogue)
        {
            if (b.Template == template)
            {
                return b;
            }
        }
        return null;
    }
}
