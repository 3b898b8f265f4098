using Gallop.Engine.Scenes;
using Gallop.Frontend;

namespace Gallop.Scenes;

/// <summary>What every screen of the game holds besides its own content: the frame-rate corner, and on a screen
/// other than the menu the start of the advertising service when that screen opens a launch.</summary>
internal static class FrontDoor
{
    public static Action<Scene> Menu(Action<Scene> build) => scene =>
    {
        build(scene);
        SettingsKit.FrameRateCorner(scene);
    };

    public static Action<Scene> Screen(Action<Scene> build) => scene =>
    {
        build(scene);
        AdStartup.AddTo(scene);
        SettingsKit.FrameRateCorner(scene);
    };
}
