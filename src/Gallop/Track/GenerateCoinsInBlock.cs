using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>
/// Lays the coin rows of one obstacle block, from the same layout as its obstacles: each free or barricade slot of
/// each lane gets a row of three coins with probability one half; train slots get none. Sits beside the block's
/// <see cref="BlockScript"/> and runs after it, so the rows follow the block's mirroring.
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

    protected override void OnFirstFrame() => GenerateCoins();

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
        // The lane the block left free is treated by its layout too: its train slots stay without coins.
        for (var p = 0; p < centerLaneItem.Length; p++)
        {
            for (var lane = 0; lane < 3; lane++)
            {
                var layout = lane == 0 ? leftLaneItem : lane == 1 ? centerLaneItem : rightLaneItem;
                var item = p < layout.Length ? layout[p] : ItemType.None;
                if (item is ItemType.None or ItemType.Barigade)
                {
                    GenerateCoins(lane, p);
                }
            }
        }
    }

    /// <summary>One row in lane <paramref name="laneIndex"/> at slot <paramref name="positionIndex"/>, half the time.</summary>
    public void GenerateCoins(int laneIndex, int positionIndex)
    {
        if (Random.Value() < 0.5f)
        {
            return;
        }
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
