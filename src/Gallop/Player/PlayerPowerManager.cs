using Gallop.Engine.Scenes;

namespace Gallop.Player;

/// <summary>
/// On/off state of the horse's power-ups. For now it carries only the flags that movement and the camera read;
/// switching the powers on and off, their bars, sounds and looks come with the power-ups themselves.
/// </summary>
public sealed class PlayerPowerManager : Component
{
    public static PlayerPowerManager? instance;

    public bool isMagnetEnabled;
    public bool isJetpackEnabled;
    public bool isSavePower;

    /// <summary>Set when the jet pack ends; the horse's next landing clears it.</summary>
    public bool isJetPackJustTurnedOff;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
