using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Frontend;

/// <summary>Keeps the sounds made where the horse is (its hooves, the coins and pick-ups it takes, its crash)
/// placed between the speakers where the horse is across the lanes, following it through a lane change.</summary>
public sealed class LanePanner : Component
{
    public readonly List<AudioSource> Sources = [];

    protected override void OnFrame()
    {
        var horse = PlayerScript.instance;
        var lanes = GameManager.instance?.lanePositions;
        if (horse is null || lanes is not { Length: 3 })
        {
            return;
        }
        var half = (lanes[2] - lanes[0]) / 2f;
        if (half <= 0f)
        {
            return;
        }
        var pan = Math.Clamp((horse.myTransform.Position.X - lanes[1]) / half, -1f, 1f) * SoundFxManager.LanePan;
        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].Pan = pan;
        }
    }
}
