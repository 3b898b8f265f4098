using System.Numerics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>
/// Swings its object back and forth along a line of its local x-y plane, a fixed step per physics step. With
/// <see cref="startFromBeginning"/> the object shows only on every sixth swing, so it seems to cross again and
/// again from the same side.
/// </summary>
public sealed class TranslationScript : Component
{
    /// <summary>Converts the scene's degrees to the radians the swing uses, with the sign reversed.</summary>
    public const float AngleFactor = -0.017453292f;

    public float speed = 3f;
    public bool translate;
    public float angle;
    public float distance = 1f;
    public float radius;
    public int direction = -1;
    public Vector2 initialPoint;
    public SceneObject? myTransform;
    public bool startFromBeginning;
    public bool randomDirection = true;
    public int counter;

    protected override void OnFirstFrame()
    {
        myTransform = Obj;
        if (randomDirection && Random.Value() < 0.5f)
        {
            direction = -direction;
        }
        var p = Obj.LocalPosition;
        initialPoint = new Vector2(p.X, p.Y);
        angle *= AngleFactor;
    }

    protected override void OnPhysicsStep()
    {
        if (!translate)
        {
            return;
        }
        // A fixed step, not scaled by the step's length.
        radius += speed * direction / 300f;
        if (MathF.Abs(radius) >= distance)
        {
            counter++;
            if (startFromBeginning)
            {
                var r = GetComponent<MeshRenderer>();
                if (r is not null)
                {
                    r.Visible = r.Visible ? false : counter % 6 == 0;
                }
            }
            direction = -direction;
        }
        var offset = TranslatePoint(initialPoint);
        var t = myTransform ?? Obj;
        t.LocalPosition = new Vector3(initialPoint.X + offset.X, initialPoint.Y + offset.Y, t.LocalPosition.Z);
    }

    /// <summary>The offset along the line: (radius cos angle, radius sin angle); the argument is not used.</summary>
    public Vector2 TranslatePoint(Vector2 point) => new(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
}
