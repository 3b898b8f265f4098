using Gallop.Player;

namespace Gallop.Run;

/// <summary>The dust under the hooves, shown when play starts and when a continued run opens.</summary>
internal static class PlayerDust
{
    public static void Show() => PlayerScript.instance?.DustParticle?.SetActive(true);
}
