namespace Gallop.Track;

/// <summary>What stands in one slot of one lane of an obstacle block.</summary>
public enum ItemType
{
    None = 0,
    Train = 1,
    SlantTrain = 2,
    Barigade = 3,
}
