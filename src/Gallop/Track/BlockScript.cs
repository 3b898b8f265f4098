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
    public ItemType[] leftLaneItem = [];
    public ItemType[] centerLaneItem = [];
    public ItemType[] rightLaneItem = [];

    /// <summary>Distance from the block's origin to slot 0.</summary>
    public float initialTrainGap = 25f;

    /// <summary>Distance between consecutive slots.</summary>
    public float trainLength = 20f;

    /// <summary>Colour of the run of train slots being filled: "", "Red" or "Green" (the kind's name).</summary>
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
            var kinds = ObstacleKinds.Of(item);
            if (kinds.Length == 0 || kinds[0].Pick != SlotPick.AlongRun || (i > 0 && layout[i - 1] != item))
            {
                currentTrainType = "";
            }
            if (kinds.Length > 0)
            {
                Place(Pick(kinds), i, lane);
            }
        }
    }

    /// <summary>A run of consecutive train slots in one lane keeps the colour drawn at its first slot.</summary>
    public void CreateTrain(int slot, int lane) => Place(Pick(ObstacleKinds.Of(ItemType.Train)), slot, lane);

    public void CreateSlantTrain(int slot, int lane) => Place(Pick(ObstacleKinds.Of(ItemType.SlantTrain)), slot, lane);

    public void CreateBarigade(int slot, int lane) => Place(Pick(ObstacleKinds.Of(ItemType.Barigade)), slot, lane);

    /// <summary>Which of a slot's kinds it gets: one kind takes no random number; several are drawn for the slot, or
    /// at the first slot of a run that then keeps the one drawn (<see cref="currentTrainType"/>).</summary>
    private ObstacleKind Pick(ObstacleKind[] kinds)
    {
        if (kinds.Length == 1)
        {
            return kinds[0];
        }
        if (kinds[0].Pick == SlotPick.EachSlot)
        {
            return kinds[Math.Min(kinds.Length - 1, (int)(Random.Value() * kinds.Length))];
        }
        if (currentTrainType.Length > 0)
        {
            for (var k = 0; k < kinds.Length; k++)
            {
                if (kinds[k].Name == currentTrainType)
                {
                    return kinds[k];
                }
            }
        }
        var drawn = kinds[Random.Range(0, kinds.Length)];
        currentTrainType = drawn.Name;
        return drawn;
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

    private void Place(ObstacleKind kind, int slot, int lane)
    {
        var item = ObjectPoolingManager.instance!.PoolOf(kind).GetObject();
        item.Position = SlotPosition(slot, lane);
        item.SetActive(true);
    }
}
