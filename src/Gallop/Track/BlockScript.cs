using System.Numerics;
using Gallop.Engine.Scenes;
using Gallop.Run;

namespace Gallop.Track;

/// <summary>
/// The layout of one obstacle block. Before its first frame the block mirrors itself at random, fills two of its
/// three lanes from the pools, and from then on only waits to be passed: once all of it is behind the camera the
/// holder removes itself, so spent holders do not pile up over a long run.
/// </summary>
public sealed class BlockScript : Component
{
    private const string Red = "Red";
    private const string Green = "Green";

    public ItemType[] leftLaneItem = [];
    public ItemType[] centerLaneItem = [];
    public ItemType[] rightLaneItem = [];

    /// <summary>Distance from the block's origin to slot 0.</summary>
    public float initialTrainGap = 25f;

    /// <summary>Distance between consecutive slots.</summary>
    public float trainLength = 20f;

    /// <summary>Colour of the run of train slots being filled: "", "Red" or "Green".</summary>
    public string currentTrainType = "";

    /// <summary>Slots per lane.</summary>
    public int SlotCount => centerLaneItem.Length;

    /// <summary>World z where the block's last slot ends; nothing of the block lies beyond it.</summary>
    public float EndZ => Obj.Position.Z + initialTrainGap + trainLength * SlotCount;

    protected override void OnFirstFrame()
    {
        SwapLanes();
        PopulateBlocks();
        CallRepeating(nameof(CheckForCameraPosition), 1f, 1f);
    }

    /// <summary>Half the time, the left and right layouts change places.</summary>
    public void SwapLanes()
    {
        if (Random.Value() < 0.5f)
        {
            (leftLaneItem, rightLaneItem) = (rightLaneItem, leftLaneItem);
        }
    }

    /// <summary>Fills two lanes; the third stays free whatever its layout says.</summary>
    public void PopulateBlocks()
    {
        switch (Random.Range(0, 3))
        {
            case 0:
                PopulateAColumn(leftLaneItem, 0);
                PopulateAColumn(rightLaneItem, 2);
                break;
            case 1:
                PopulateAColumn(centerLaneItem, 1);
                PopulateAColumn(leftLaneItem, 0);
                break;
            default:
                PopulateAColumn(centerLaneItem, 1);
                PopulateAColumn(rightLaneItem, 2);
                break;
        }
    }

    public void PopulateAColumn(ItemType[] layout, int lane)
    {
        currentTrainType = "";
        for (var i = 0; i < layout.Length; i++)
        {
            var item = layout[i];
            if (item != ItemType.Train)
            {
                currentTrainType = "";
            }
            switch (item)
            {
                case ItemType.Train:
                    CreateTrain(i, lane);
                    break;
                case ItemType.SlantTrain:
                    CreateSlantTrain(i, lane);
                    break;
                case ItemType.Barigade:
                    CreateBarigade(i, lane);
                    break;
            }
        }
    }

    /// <summary>A run of consecutive train slots in one lane keeps the colour drawn at its first slot.</summary>
    public void CreateTrain(int slot, int lane)
    {
        var pools = ObjectPoolingManager.instance!;
        ObjectPooling pool;
        if (currentTrainType.Length == 0)
        {
            if (Random.Range(0, 2) == 0)
            {
                pool = pools.redTrainPool;
                currentTrainType = Red;
            }
            else
            {
                pool = pools.greenTrainPool;
                currentTrainType = Green;
            }
        }
        else
        {
            pool = currentTrainType == Red ? pools.redTrainPool : pools.greenTrainPool;
        }
        Place(pool, slot, lane);
    }

    public void CreateSlantTrain(int slot, int lane) => Place(ObjectPoolingManager.instance!.slantTrainPool, slot, lane);

    public void CreateBarigade(int slot, int lane)
    {
        var pools = ObjectPoolingManager.instance!;
        Place(Random.Value() < 0.5f ? pools.smallBarigadePool : pools.largeBarigadePool, slot, lane);
    }

    /// <summary>World position of slot <paramref name="slot"/> in lane <paramref name="lane"/>.</summary>
    public Vector3 SlotPosition(int slot, int lane) =>
        Obj.Position + new Vector3(GameManager.instance!.lanePositions[lane], 0f, initialTrainGap + trainLength * slot);

    /// <summary>Removes the holder once its far end is strictly behind the camera; its obstacles and coins are
    /// pooled objects with their own clean-up, so nothing else goes with it.</summary>
    public void CheckForCameraPosition()
    {
        var cam = Scene.MainCamera;
        if (cam is not null && EndZ < cam.Obj.Position.Z)
        {
            Scene.Destroy(Obj);
        }
    }

    private void Place(ObjectPooling pool, int slot, int lane)
    {
        var item = pool.GetObject();
        item.Position = SlotPosition(slot, lane);
        item.SetActive(true);
    }
}
