using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>
/// On a scenery trigger: each time the horse passes through it, the shared material <see cref="Patch1"/> shows the
/// next texture of <see cref="patchTextures"/>, in a cycle. Every object drawn with that material changes with it.
/// </summary>
public sealed class TextureSetCollision : Component
{
    public const string HorseName = "HorseNew";

    public Material? Patch1;

    /// <summary>Shown in turn; must not be empty.</summary>
    public List<Texture> patchTextures = [];

    /// <summary>Index of the texture shown last; -1 before the first contact.</summary>
    public int index = -1;

    protected override void OnFirstFrame() => index = -1;

    protected override void OnTriggerContact(BoxCollider other)
    {
        // The horse's name is compared, not its tag.
        if (other.Obj.Name != HorseName)
        {
            return;
        }
        Log.Debug("Collide");
        var texture = giveTexture();
        if (Patch1 is not null)
        {
            Patch1.MainTexture = texture;
        }
    }

    public Texture giveTexture()
    {
        index = index + 1 == patchTextures.Count ? 0 : index + 1;
        return patchTextures[index];
    }
}
