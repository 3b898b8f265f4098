using Gallop.Content;
using Gallop.Track;

namespace Gallop.Tests;

/// <summary>What the horse is doing in the route model.</summary>
internal enum RouteMode
{
    Ground,
    Change,
    Jump,
    Ramp,
    Roof,
    RoofChange,
    Fall,
}

/// <summary>One state of the horse at one cell of the track: its mode, lane (the lane it leaves while changing),
/// the lane it goes to, and how many cells into the mode it is.</summary>
internal readonly record struct RouteState(RouteMode Mode, int Lane, int To, int K)
{
    public override string ToString() => Mode switch
    {
        RouteMode.Ground or RouteMode.Roof => $"{Mode} in lane {Lane}",
        RouteMode.Change or RouteMode.RoofChange => $"{Mode} {Lane}->{To} ({K})",
        _ => $"{Mode} in lane {Lane} ({K})",
    };
}

/// <summary>
/// A conservative model of where the horse can go, one cell (one unit of z) at a time, with the game's default
/// tuning. Lane changes take 9 cells (5 units across at 30 per second while running 50) and 12 more before the next
/// move, so that at the top time scale of 1.4 the player has 0.3 s between moves; a jump is 30 cells long and clears a barricade 5 to 24 cells after take-off (it is the longer of the two
/// answers to a barricade, so the model never relies on which kind the block drew); a jump never clears a train;
/// the slanted train is ridden from its near end to the roof; a horse on the roofs may change lane onto another
/// roof or down into a clear lane; leaving a roof it falls for 16 cells, and may change lane while it falls. Lane
/// changes in a jump are not relied on.
/// </summary>
internal sealed class TrackRouteModel
{
    public const int ChangeCells = 21;
    public const int ChangeMovingCells = 9;
    public const int JumpCells = 30;
    public const int JumpClearFrom = 5;
    public const int JumpClearTo = 24;
    public const int RampCells = 20;
    public const int FallCells = 16;
    public const int FrontMargin = 3;
    public const int RearMargin = 2;
    public const int ObjectLength = 20;

    private readonly int first;
    private readonly int length;
    private readonly bool[][] trainBody = new bool[3][];
    private readonly bool[][] roof = new bool[3][];
    private readonly bool[][] rampZone = new bool[3][];
    private readonly bool[][] rampBody = new bool[3][];
    private readonly bool[][] rampStart = new bool[3][];
    private readonly bool[][] barricade = new bool[3][];
    private readonly bool[][] solidAhead = new bool[3][];

    public TrackRouteModel(int firstCell, int lastCell, IEnumerable<(int Lane, ItemType Item, int Z)> obstacles)
    {
        first = firstCell;
        length = lastCell - firstCell + 1;
        for (var l = 0; l < 3; l++)
        {
            trainBody[l] = new bool[length];
            roof[l] = new bool[length];
            rampZone[l] = new bool[length];
            rampBody[l] = new bool[length];
            rampStart[l] = new bool[length];
            barricade[l] = new bool[length];
            solidAhead[l] = new bool[length];
        }
        foreach (var (lane, item, z) in obstacles)
        {
            switch (item)
            {
                case ItemType.Train:
                    Mark(trainBody[lane], z - FrontMargin, z + ObjectLength + RearMargin);
                    Mark(roof[lane], z, z + ObjectLength);
                    Mark(solidAhead[lane], z - FrontMargin, z + ObjectLength);
                    break;
                case ItemType.SlantTrain:
                    Mark(rampZone[lane], z - FrontMargin, z + ObjectLength + RearMargin);
                    Mark(rampBody[lane], z, z + ObjectLength + RearMargin);
                    Mark(rampStart[lane], z, z + 1);
                    Mark(solidAhead[lane], z - FrontMargin, z + ObjectLength);
                    break;
                case ItemType.Barigade:
                    Mark(barricade[lane], z - 2, z + 4);
                    break;
            }
        }
    }

    public int FirstCell => first;
    public int LastCell => first + length - 1;

    /// <summary>Obstacles of one laid block: after the mirror draw and the lane draw, at its slot positions.</summary>
    public static List<(int Lane, ItemType Item, int Z)> Laid(BlockLayout block, bool mirrored, int laneDraw, float originZ)
    {
        var left = mirrored ? block.Right : block.Left;
        var right = mirrored ? block.Left : block.Right;
        (ItemType[] Items, int Lane)[] filled = laneDraw switch
        {
            0 => [(left, 0), (right, 2)],
            1 => [(block.Center, 1), (left, 0)],
            _ => [(block.Center, 1), (right, 2)],
        };
        var list = new List<(int, ItemType, int)>();
        foreach (var (items, lane) in filled)
        {
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] != ItemType.None)
                {
                    list.Add((lane, items[i], (int)MathF.Round(originZ + block.InitialTrainGap + block.TrainLength * i)));
                }
            }
        }
        return list;
    }

    /// <summary>The cell where the laid obstacles stop holding the horse: past the rear of the last car, or just
    /// past the last barricade.</summary>
    public static int ConstraintEnd(List<(int Lane, ItemType Item, int Z)> laid, int fallback)
    {
        var end = fallback;
        foreach (var (_, item, z) in laid)
        {
            end = Math.Max(end, item == ItemType.Barigade ? z + 4 : z + ObjectLength + RearMargin);
        }
        return end;
    }

    /// <summary>Whether a move in progress at the end of the laid obstacles may have been asked for by one of them:
    /// a jump that began no later than the latest take-off for a barricade in its lane, or a lane change that began
    /// no later than the latest start that dodges an obstacle in the lane it leaves.</summary>
    public static bool MayBeForced(RouteState s, int atCell, List<(int Lane, ItemType Item, int Z)> laid)
    {
        var began = atCell - s.K;
        foreach (var (lane, item, z) in laid)
        {
            if (lane != s.Lane)
            {
                continue;
            }
            var latest = s.Mode switch
            {
                RouteMode.Jump when item == ItemType.Barigade => z - 2 - JumpClearFrom,
                RouteMode.Change or RouteMode.RoofChange when item != ItemType.SlantTrain => z - FrontMargin - ChangeMovingCells,
                _ => int.MinValue,
            };
            if (began <= latest)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The cell by which the horse has landed from anything the laid obstacles made it do.</summary>
    public static int SettledBy(List<(int Lane, ItemType Item, int Z)> laid, int fallback)
    {
        var end = fallback;
        foreach (var (_, item, z) in laid)
        {
            end = Math.Max(end, item == ItemType.Barigade ? z + JumpCells : z + ObjectLength + RearMargin + FallCells);
        }
        return end;
    }

    public static IEnumerable<RouteState> AllStates()
    {
        for (var l = 0; l < 3; l++)
        {
            yield return new RouteState(RouteMode.Ground, l, l, 0);
            yield return new RouteState(RouteMode.Roof, l, l, 0);
            for (var k = 0; k < JumpCells; k++)
            {
                yield return new RouteState(RouteMode.Jump, l, l, k);
            }
            for (var k = 0; k < RampCells; k++)
            {
                yield return new RouteState(RouteMode.Ramp, l, l, k);
            }
            for (var k = 0; k < FallCells; k++)
            {
                yield return new RouteState(RouteMode.Fall, l, l, k);
            }
            for (var to = l - 1; to <= l + 1; to += 2)
            {
                if (to is < 0 or > 2)
                {
                    continue;
                }
                for (var k = 0; k < ChangeCells; k++)
                {
                    yield return new RouteState(RouteMode.Change, l, to, k);
                    yield return new RouteState(RouteMode.RoofChange, l, to, k);
                }
            }
        }
    }

    /// <summary>Every state the horse can be in at <paramref name="atCell"/>, starting from the given states.</summary>
    public HashSet<RouteState> Reach(int fromCell, IEnumerable<RouteState> start, int atCell)
    {
        var now = new HashSet<RouteState>();
        foreach (var s in start)
        {
            if (Valid(s, fromCell))
            {
                now.Add(s);
            }
        }
        var next = new HashSet<RouteState>();
        for (var z = fromCell; z < atCell; z++)
        {
            next.Clear();
            foreach (var s in now)
            {
                foreach (var n in Successors(s, z))
                {
                    if (Valid(n, z + 1))
                    {
                        next.Add(n);
                    }
                }
            }
            (now, next) = (next, now);
        }
        return now;
    }

    /// <summary>The states at <paramref name="atCell"/> from which the horse can live to the model's last cell.</summary>
    public HashSet<RouteState> Survivable(int atCell)
    {
        var all = AllStates().ToArray();
        var good = new HashSet<RouteState>(all.Where(s => Valid(s, LastCell)));
        for (var z = LastCell - 1; z >= atCell; z--)
        {
            var here = new HashSet<RouteState>();
            foreach (var s in all)
            {
                if (Valid(s, z) && Successors(s, z).Any(n => good.Contains(n)))
                {
                    here.Add(s);
                }
            }
            good = here;
        }
        return good;
    }

    private bool At(bool[][] map, int lane, int z)
    {
        var i = z - first;
        return i >= 0 && i < length && map[lane][i];
    }

    private bool Clear(int lane, int z) =>
        !At(trainBody, lane, z) && !At(rampZone, lane, z) && !At(barricade, lane, z);

    private bool Valid(RouteState s, int z) => s.Mode switch
    {
        RouteMode.Ground => !At(trainBody, s.Lane, z) && !At(barricade, s.Lane, z) && !At(rampBody, s.Lane, z),
        RouteMode.Change => Clear(s.To, z) && (s.K >= ChangeMovingCells || Clear(s.Lane, z)),
        RouteMode.Jump => !At(trainBody, s.Lane, z) && !At(rampZone, s.Lane, z)
            && (!At(barricade, s.Lane, z) || (s.K >= JumpClearFrom && s.K <= JumpClearTo)),
        RouteMode.Ramp => At(rampStart, s.Lane, z - s.K),
        RouteMode.Roof => At(roof, s.Lane, z),
        // Across onto another roof, or off the roof into a lane that is clear below.
        RouteMode.RoofChange => ((At(roof, s.To, z) && At(roof, s.To, z + FrontMargin)) || Clear(s.To, z))
            && (s.K >= ChangeMovingCells || At(roof, s.Lane, z) || Clear(s.Lane, z)),
        // Falling off the end of a roof: only what lies ahead in the lane matters, not the car just left.
        RouteMode.Fall => !At(solidAhead, s.Lane, z) && !At(barricade, s.Lane, z),
        _ => false,
    };

    private IEnumerable<RouteState> Successors(RouteState s, int z)
    {
        var l = s.Lane;
        switch (s.Mode)
        {
            case RouteMode.Ground:
                if (At(rampStart, l, z + 1))
                {
                    yield return new RouteState(RouteMode.Ramp, l, l, 0);
                    yield break;
                }
                yield return s;
                yield return new RouteState(RouteMode.Jump, l, l, 0);
                if (l > 0)
                {
                    yield return new RouteState(RouteMode.Change, l, l - 1, 0);
                }
                if (l < 2)
                {
                    yield return new RouteState(RouteMode.Change, l, l + 1, 0);
                }
                break;
            case RouteMode.Change:
                yield return s.K + 1 < ChangeCells ? s with { K = s.K + 1 } : new RouteState(RouteMode.Ground, s.To, s.To, 0);
                break;
            case RouteMode.Jump:
                yield return s.K + 1 < JumpCells ? s with { K = s.K + 1 } : new RouteState(RouteMode.Ground, l, l, 0);
                break;
            case RouteMode.Ramp:
                if (s.K + 1 < RampCells)
                {
                    yield return s with { K = s.K + 1 };
                }
                else
                {
                    yield return At(roof, l, z + 1) ? new RouteState(RouteMode.Roof, l, l, 0) : new RouteState(RouteMode.Fall, l, l, 0);
                }
                break;
            case RouteMode.Roof:
                if (!At(roof, l, z + 1))
                {
                    yield return new RouteState(RouteMode.Fall, l, l, 0);
                    yield break;
                }
                yield return s;
                if (l > 0)
                {
                    yield return new RouteState(RouteMode.RoofChange, l, l - 1, 0);
                }
                if (l < 2)
                {
                    yield return new RouteState(RouteMode.RoofChange, l, l + 1, 0);
                }
                break;
            case RouteMode.RoofChange:
                if (s.K + 1 < ChangeCells)
                {
                    yield return s with { K = s.K + 1 };
                }
                else
                {
                    yield return At(roof, s.To, z + 1) ? new RouteState(RouteMode.Roof, s.To, s.To, 0) : new RouteState(RouteMode.Fall, s.To, s.To, 0);
                }
                break;
            case RouteMode.Fall:
                yield return s.K + 1 < FallCells ? s with { K = s.K + 1 } : new RouteState(RouteMode.Ground, l, l, 0);
                if (l > 0)
                {
                    yield return new RouteState(RouteMode.Change, l, l - 1, 0);
                }
                if (l < 2)
                {
                    yield return new RouteState(RouteMode.Change, l, l + 1, 0);
                }
                break;
        }
    }

    private void Mark(bool[] map, int from, int toExclusive)
    {
        for (var z = from; z < toExclusive; z++)
        {
            var i = z - first;
            if (i >= 0 && i < length)
            {
                map[i] = true;
            }
        }
    }
}
