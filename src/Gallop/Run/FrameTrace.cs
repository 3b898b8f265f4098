using System.Numerics;
using System.Text.Json;
using Gallop.Engine;
using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Track;

namespace Gallop.Run;

/// <summary>
/// The game's part of one line of the frame trace: scene, game state, distance, time scale (at full precision),
/// the horse (position, lane, grounded, rolling), the powers on with their seconds left, the open dialogs and the
/// advertising card, if one is up. A script can follow a whole run from it without a run per sample.
/// </summary>
public static class FrameTrace
{
    private static readonly Vector2 Reference = new(UiElement.ReferenceWidth, UiElement.ReferenceHeight);

    public static void Write(World world, Utf8JsonWriter w)
    {
        var scene = world.CurrentScene;
        w.WriteString("scene", scene?.Name);
        w.WriteString("gameState", Game.gameState.ToString());
        var run = GameManager.instance?.GamePlayScript;
        if (run is not null && !run.IsDestroyed)
        {
            w.WriteNumber("dist", run.Dist);
            w.WriteNumber("coins", run.coinsCollectedVorle);
        }
        Number(w, "timeScale", world.Clock.TimeScale);
        var player = PlayerScript.instance;
        if (player is not null && !player.IsDestroyed)
        {
            var p = player.Obj.Position;
            w.WriteStartObject("horse");
            Number(w, "x", p.X);
            Number(w, "y", p.Y);
            Number(w, "z", p.Z);
            w.WriteNumber("lane", player.currentLane);
            w.WriteBoolean("grounded", player.controller.IsGrounded);
            w.WriteBoolean("rolling", player.isRolling);
            w.WriteEndObject();
        }
        w.WriteStartObject("powers");
        var power = PlayerPowerManager.instance;
        if (power is not null && !power.IsDestroyed)
        {
            var all = PowerUps.All;
            for (var i = 0; i < all.Count; i++)
            {
                if (power.IsOn(all[i].Kind))
                {
                    Number(w, all[i].Key, power.TimeLeft(all[i].Kind));
                }
            }
        }
        w.WriteEndObject();
        w.WriteStartArray("dialogs");
        if (scene is not null)
        {
            foreach (var e in scene.UiElements)
            {
                if (e.IsLive && !e.IsDestroyed && e is not UiButton && e.BlocksPointer && e.ScreenRect(Reference).Width > 0f)
                {
                    w.WriteStringValue(e.Obj.Name);
                }
            }
        }
        w.WriteEndArray();
        if (world.Ads.Card == AdCardKind.None)
        {
            w.WriteNull("adCard");
        }
        else
        {
            w.WriteString("adCard", world.Ads.Card.ToString());
        }
    }

    /// <summary>A float at full precision; JSON has no NaN or infinities, so those go as strings.</summary>
    public static void Number(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value))
        {
            w.WriteNumber(name, value);
        }
        else
        {
            w.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
