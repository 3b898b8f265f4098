using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>Moves its object at a constant velocity in world space, in game time.</summary>
public sealed class SimpleTranslation : Component
{
    public Vector3 direction;
    public float speed = 1f;

    protected override void OnFrame() => Obj.Position += direction * speed * Time.DeltaTime;
}
