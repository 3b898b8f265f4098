using System.Numerics;

namespace Gallop.Autopilot;

/// <summary>
/// The boxes the autopilot sees, sorted once per plan for the model's queries: by cell along z, what the horse can
/// stand on apart from what it can touch (those by thirds of the track's width as well), boxes longer than
/// <see cref="LongBox"/> (the ground, platforms) kept apart and tested on every move, and the train fronts of each
/// lane. Each box also gets its bit among the coins, power-ups and sides, which a plan's nodes take as they touch
/// them, and a stamp, so a box found in several cells is tested once a query.
/// </summary>
public sealed class BoxIndex
{
    public const float CellLength = 8f;

    /// <summary>Boxes longer than this along z are not sorted into cells.</summary>
    public const float LongBox = 48f;

    public SeenBox[] Boxes = new SeenBox[256];
    public int Count;
    public int[] LongBoxes = new int[16];
    public int LongCount;
    public int[][] Cells = [];
    public int[] CellCounts = [];
    public int[][] SolidCells = [];
    public int[] SolidCounts = [];
    public int[] Stamps = new int[256];
    public int Stamp;
    public int[] CoinBit = new int[256];
    public int[] PowerBit = new int[256];
    public int[] SideBit = new int[256];
    public readonly int[][] TrainFronts = [new int[16], new int[16], new int[16]];
    public readonly int[] TrainFrontCounts = new int[3];

    private float cellOrigin;
    private int activeCells;
    private float sideSplit0;
    private float sideSplit1;

    public void Clear()
    {
        Count = 0;
        LongCount = 0;
    }

    public void Add(in SeenBox box)
    {
        if (Count == Boxes.Length)
        {
            Array.Resize(ref Boxes, Boxes.Length * 2);
            Array.Resize(ref Stamps, Boxes.Length);
            Array.Resize(ref CoinBit, Boxes.Length);
            Array.Resize(ref PowerBit, Boxes.Length);
            Array.Resize(ref SideBit, Boxes.Length);
        }
        Boxes[Count++] = box;
    }

    /// <summary>Sorts the boxes into cells from just behind <paramref name="fromZ"/>; triggers are also put in the
    /// thirds of the track they reach, widened by <paramref name="margin"/> (within which passing close counts).</summary>
    public void Build(float fromZ, HorseRules rules, Vector2 margin)
    {
        cellOrigin = fromZ - 16f;
        var maxZ = fromZ;
        for (var i = 0; i < Count; i++)
        {
            maxZ = MathF.Max(maxZ, Boxes[i].Max.Z);
        }
        var cellCount = Math.Clamp((int)((maxZ - cellOrigin) / CellLength) + 2, 1, 512);
        if (SolidCells.Length < cellCount)
        {
            Array.Resize(ref Cells, cellCount * 3);
            Array.Resize(ref CellCounts, cellCount * 3);
            Array.Resize(ref SolidCells, cellCount);
            Array.Resize(ref SolidCounts, cellCount);
        }
        for (var c = 0; c < cellCount; c++)
        {
            SolidCells[c] ??= new int[16];
            SolidCounts[c] = 0;
        }
        for (var c = 0; c < cellCount * 3; c++)
        {
            Cells[c] ??= new int[16];
            CellCounts[c] = 0;
        }
        sideSplit0 = 0.5f * (rules.Lanes[0] + rules.Lanes[1]);
        sideSplit1 = 0.5f * (rules.Lanes[1] + rules.Lanes[2]);
        activeCells = cellCount;
        LongCount = 0;
        TrainFrontCounts[0] = TrainFrontCounts[1] = TrainFrontCounts[2] = 0;
        int coins = 0, powers = 0, sides = 0;
        for (var i = 0; i < Count; i++)
        {
            ref var b = ref Boxes[i];
            Stamps[i] = 0;
            CoinBit[i] = b.Kind == SeenKind.Coin ? coins++ : 0;
            PowerBit[i] = b.Kind is SeenKind.Magnet or SeenKind.JetPack or SeenKind.SavePower ? powers++ : 0;
            SideBit[i] = b.Kind == SeenKind.Side ? sides++ : 0;
            if (b.Kind == SeenKind.Obstacle && b.ClosesLane)
            {
                for (var lane = 0; lane < 3; lane++)
                {
                    var x = rules.Lanes[lane];
                    if (x + rules.BoxMax.X > b.Min.X && x + rules.BoxMin.X < b.Max.X)
                    {
                        Put(ref TrainFronts[lane], ref TrainFrontCounts[lane], i);
                    }
                }
            }
            if (b.Max.Z - b.Min.Z > LongBox)
            {
                Put(ref LongBoxes, ref LongCount, i);
                continue;
            }
            QueryCells(b.Min.Z, b.Max.Z, out var c0, out var c1);
            if (b.Kind == SeenKind.Solid)
            {
                for (var c = c0; c <= c1; c++)
                {
                    Put(ref SolidCells[c], ref SolidCounts[c], i);
                }
                continue;
            }
            var x0 = Side(b.Min.X - margin.X);
            var x1 = Side(b.Max.X + margin.X);
            for (var c = c0; c <= c1; c++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    Put(ref Cells[c * 3 + x], ref CellCounts[c * 3 + x], i);
                }
            }
        }
        Stamp = 0;
    }

    /// <summary>Which third of the track (by the lanes' midpoints) an x lies in.</summary>
    public int Side(float x) => x < sideSplit0 ? 0 : x < sideSplit1 ? 1 : 2;

    /// <summary>The cells a stretch of z covers, within those built.</summary>
    public void QueryCells(float minZ, float maxZ, out int c0, out int c1)
    {
        c0 = Math.Clamp((int)MathF.Floor((minZ - cellOrigin) / CellLength), 0, activeCells - 1);
        c1 = Math.Clamp((int)MathF.Floor((maxZ - cellOrigin) / CellLength), 0, activeCells - 1);
    }

    private static void Put(ref int[] list, ref int count, int i)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, list.Length * 2);
        }
        list[count++] = i;
    }
}
