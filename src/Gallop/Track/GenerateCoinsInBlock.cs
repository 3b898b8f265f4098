using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>
/// Lays the coin rows of one obstacle block, from the same layout as its obstacles: each free slot of each lane, and
/// each slot of a kind that coins lie over (<see cref="ObstacleKind.CoinsOver"/>: the barricades), gets a row of three
/// coins with probability one half; train slots get none. Sits beside the block's <see cref="BlockScript"/> and runs
/// after it, so the rows follow the block's mirroring. The rows are drawn at the block's first frame, with its
/// obstacles, and their coins are put out the frame after: a block lies far ahead of the horse, and putting out its
/// obstacles and a dozen coins in the same frame made that frame three times as long as the others.
/// </summary>
public sealed class GenerateCoinsInBlock : Component
{
    /// <summary>Coins in one row.</summary>
    public const int CoinsPerRow = 3;

    /// <summary>Distance from a slot's obstacle position to the first coin of its row.</summary>
    public const float RowStart = 3f;

    public BlockScript? myBlockScript;
    public ItemType[] leftLaneItem = [];
    public ItemType[] centerLaneItem = [];
    public ItemType[] rightLaneItem = [];

    // The rows drawn and not yet put out: bit lane * SlotCount + slot.
    private ulong drawnRows;
    private long drawnInFrame = -1;

    protected override void OnFirstFrame() => GenerateCoins();

    protected override void OnFrame()
    {
        if (Time.FrameCount > drawnInFrame)
        {
            PlaceDrawnRows();
        }
    }

    /// <summary>All rows of the block.</summary>
    public void GenerateCoins()
    {
        myBlockScript = GetComponent<BlockScript>();
        if (myBlockScript is null)
        {
            return;
        }
        leftLaneItem = myBlockScript.leftLaneItem;
        centerLaneItem = myBlockScript.centerLaneItem;
        rightLaneItem = myBlockScript.rightLaneItem;
        drawnRows = 0;
        drawnInFrame = Time.FrameCount;
        // The lane the block left free is treated by its layout too: its train slots stay without coins.
        for (var p = 0; p < centerLaneItem.Length; p++)
        {
            for (var lane = 0; lane < 3; lane++)
            {
                var layout = lane == 0 ? leftLaneItem : lane == 1 ? centerLaneItem : rightLaneItem;
                var item = p < layout.Length ? layout[p] : ItemType.None;
                if (ObstacleKinds.CoinsOver(item))
                {
                    GenerateCoins(lane, p);
                }
            }
        }
    }

    /// <summary>One row in lane <paramref name="laneIndex"/> at slot <paramref name="positionIndex"/>, half the time;
    /// its coins are put out the next frame.</summary>
    public void GenerateCoins(int laneIndex, int positionIndex)
    {
        if (Random.Value() < 0.5f)
        {
            return;
        }
        drawnRows |= 1UL << (laneIndex * centerLaneItem.Length + positionIndex);
    }

    /// <summary>Puts out the coins of the rows drawn; the holder then has nothing more to do each frame.</summary>
    public void PlaceDrawnRows()
    {
        var slots = centerLaneItem.Length;
        // In the order they were drawn.
        for (var p = 0; p < slots; p++)
        {
            for (var lane = 0; lane < 3; lane++)
            {
                if ((drawnRows & (1UL << (lane * slots + p))) != 0)
                {
                    PlaceRow(lane, p);
                }
            }
        }
        drawnRows = 0;
        Enabled = false;
    }

    private void PlaceRow(int laneIndex, int positionIndex)
    {
        var manager = GameManager.instance!;
        var block = myBlockScript!;
        var pool = ObjectPoolingManager.instance!.coinPool;
        var x = manager.lanePositions[laneIndex];
        var z0 = Obj.Position.Z + block.trainLength * positionIndex + block.initialTrainGap + RowStart;
        for (var k = 0; k < CoinsPerRow; k++)
        {
            // Lane x and the ground as world values, not offsets from the block.
            var coin = pool.GetObject();
            coin.Position = new Vector3(x, 0f, z0 + manager.gapBetweenCoins * k);
            coin.SetActive(true);
        }
    }
}
