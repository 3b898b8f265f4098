/*
 * Publishes itself on creation so BlockScript and GenerateCoinsInBlock can reach the pools; both
 * use it without a null check, so it must exist before a block fills its lanes.
 */
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>The run scene's six pools, one per kind of reusable track object.</summary>
public sealed class ObjectPoolingManager : Component
{
    public static ObjectPoolingManager? instance;

    public ObjectPooling coinPool = null!;
    public ObjectPooling redTrainPool = null!;
    public ObjectPooling greenTrainPool = null!;
    public ObjectPooling slantTrainPool = null!;
    public ObjectPooling smallBarigadePool = null!;
    public ObjectPooling largeBarigadePool = null!;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // A later manager may already hold the field, and must stay reachable.
        if (instance == this)
        {
            instance = null;
        }
    }
}
