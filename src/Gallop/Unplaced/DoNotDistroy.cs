using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>Keeps its object alive across scene loads. Opening its scene again adds another kept copy.</summary>
public sealed class DoNotDistroy : Component
{
    protected override void OnFirstFrame() => Scene.KeepAcrossLoads(Obj);
}
