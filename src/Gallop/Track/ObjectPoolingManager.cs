/*
 * Gives track code one static point of access to the pools: GenerateCoinsInBlock takes its coins
 * through it, and obstacle pools sit in one array indexed by kind. Every pool reference starts
 * null and is assigned from outside, which must happen before the first use.
 */
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>The run scene's pools: the coins', then one per row of <see cref="ObstacleKinds"/>, in its order.</summary>
public sealed class ObjectPoolingManager : Component
{
    public static ObjectPoolingManager? instance;

    public ObjectPooling coinPool = null!;

    /// <summary>The obstacles' pools, by <see cref="ObstacleKind.Index"/>.</summary>
    public readonly ObjectPooling[] obstaclePools = new ObjectPooling[ObstacleKinds.All.Count];

    /// <summary>
    /// The named pools are views of the array: setting greenTrainPool writes obstaclePools[1],
    /// which PoolOf then returns for GreenTrain.
    /// </summary>
    public ObjectPooling redTrainPool { get => PoolOf(ObstacleKinds.RedTrain); set => SetPool(ObstacleKinds.RedTrain, value); }
    public ObjectPooling greenTrainPool { get => PoolOf(ObstacleKinds.GreenTrain); set => SetPool(ObstacleKinds.GreenTrain, value); }
    public ObjectPooling slantTrainPool { get => PoolOf(ObstacleKinds.SlantTrain); set => SetPool(ObstacleKinds.SlantTrain, value); }
    public ObjectPooling smallBarigadePool { get => PoolOf(ObstacleKinds.SmallBarigade); set => SetPool(ObstacleKinds.SmallBarigade, value); }
    public ObjectPooling largeBarigadePool { get => PoolOf(ObstacleKinds.LargeBarigade); set => SetPool(ObstacleKinds.LargeBarigade, value); }

    public ObjectPooling PoolOf(ObstacleKind kind) => obstaclePools[kind.Index];

    public void SetPool(ObstacleKind kind, ObjectPooling pool) => obstaclePools[kind.Index] = pool;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // If another manager's OnCreate has already replaced instance, clearing it here would drop
        // the live one.
        if (instance == this)
        {
            instance = null;
        }
    }
}
