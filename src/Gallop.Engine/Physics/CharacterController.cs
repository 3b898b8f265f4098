using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Physics;

/// <summary>
/// Moves its object by a vector. Solid boxes hold it up from above only, so it can pass through a box from the side
/// or from below and land on its top; it climbs a rise of up to <see cref="StepOffset"/> in one move (a ramp).
/// Its own box takes part in trigger contacts unless its object carries box colliders of its own; a trigger it
/// meets then hears about <see cref="ContactBox"/>, a box of the controller's size on the controller's object.
/// </summary>
public sealed class CharacterController : Component
{
    public Vector3 Center { get; set; } = new(0, 1, 0);
    public Vector3 Size { get; set; } = new(1, 2, 1);
    public float StepOffset { get; set; } = 0.6f;

    /// <summary>True when the last move ended standing on a surface.</summary>
    public bool IsGrounded { get; private set; }

    private BoxCollider? contactBox;

    internal int PhysicsId { get; set; } = -1;
    internal bool HasOwnBox { get; set; }

    /// <summary>The controller's box as the other side of a contact sees it (not a component of the object).</summary>
    public BoxCollider ContactBox
    {
        get
        {
            if (contactBox is null)
            {
                contactBox = new BoxCollider();
                contactBox.Attach(Obj);
            }
            contactBox.Center = Center;
            contactBox.Size = Size;
            return contactBox;
        }
    }
    internal Vector3 PreviousCenter { get; set; }
    internal bool HasPrevious { get; set; }

    public Bounds WorldBounds => Bounds.FromCenter(Vector3.Transform(Center, Obj.WorldMatrix), Size * Obj.WorldScale);

    /// <summary>
    /// Longest stretch (across the ground) moved in one piece: a little more than the horse covers in a 1/60 s frame
    /// at its top speed. A longer move (a long frame) is made as several equal pieces, so it climbs a ramp, leaves a
    /// roof or meets a box exactly as the same distance in short frames would.
    /// </summary>
    public float MaxStepLength { get; set; } = 1.25f;

    private const int MaxPieces = 64;

    public void Move(Vector3 delta)
    {
        var across = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        if (!(across > MaxStepLength) || MaxStepLength <= 0f)
        {
            IsGrounded = World.Physics.MoveController(this, delta);
            return;
        }
        var pieces = Math.Min((int)MathF.Ceiling(across / MaxStepLength), MaxPieces);
        var piece = delta / pieces;
        var grounded = false;
        for (var i = 0; i < pieces; i++)
        {
            grounded = World.Physics.MoveController(this, piece);
        }
        IsGrounded = grounded;
    }
}
