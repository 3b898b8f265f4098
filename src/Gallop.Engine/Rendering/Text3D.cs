using Gallop.Engine.Scenes;

namespace Gallop.Engine.Rendering;

/// <summary>Text standing in the world at its object's position, facing the camera.</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 1f;
}
