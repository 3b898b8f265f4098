using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// A pool of one kind of track object. An object is free exactly while its own active flag is off, so users give
/// one back simply by deactivating it. The pool only grows: it clones when every object it made is in use.
/// </summary>
public sealed class ObjectPooling : Component
{
    /// <summary>What this pool makes.</summary>
    public Template? objectToPool;

    /// <summary>Every object this pool has made, oldest first.</summary>
    public List<SceneObject> objectArrayList = null!;

    // Every object below this index was in use at the last search, and none of the scene's objects has been switched
    // off since (the stamp): a block's rows take their coins one after another without walking the pool each time.
    private int searchFrom;
    private long searchStamp = -1;

    protected override void OnCreate() => objectArrayList = [];

    /// <summary>The lowest-indexed free object, unchanged (still inactive, where it was left); else a fresh clone at
    /// the origin under the pool's object. The caller sets its position and activates it before asking again.</summary>
    public SceneObject GetObject()
    {
        var stamp = Scene.Deactivations;
        var from = stamp == searchStamp && searchFrom <= objectArrayList.Count ? searchFrom : 0;
        for (var i = from; i < objectArrayList.Count; i++)
        {
            var o = objectArrayList[i];
            if (!o.ActiveSelf)
            {
                searchFrom = i;
                searchStamp = stamp;
                return o;
            }
        }
        searchFrom = objectArrayList.Count;
        searchStamp = stamp;
        var made = Scene.Clone(objectToPool!, Vector3.Zero, Quaternion.Identity);
        made.SetParent(Obj);
        objectArrayList.Add(made);
        return made;
    }
}
