using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>Spins its object about its own z axis by <see cref="speed"/> degrees each physics step.</summary>
public sealed class RotationScript : Component
{
    public bool rotate;
    public float speed = 1f;
    public SceneObject? myTransform;

    protected override void OnFirstFrame() => myTransform = Obj;

    protected override void OnPhysicsStep()
    {
        if (!rotate)
        {
            return;
        }
        var t = myTransform ?? Obj;
        // Local space: the turn is about the object's own z, after its rotation.
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * MathF.PI / 180f));
    }
}
