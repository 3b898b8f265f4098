using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Frontend;
using Gallop.Player;
using Gallop.Run;

namespace Gallop.Scenes;

/// <summary>Builds what makes the run read for a new player: the coach's prompt sign, the roll dust, the coin
/// sparkle, the roll's dust trail, the camera's shake and the failure dialog's new-best badge.</summary>
public static class FeelSetup
{
    /// <summary>The coach and its prompt sign, at the top centre of the run screen under the 3D metres and coins
    /// (which end about 170 px down) and over the sky, clear of the track ahead.</summary>
    public static RunCoach AddCoach(Scene scene)
    {
        var panel = UiKit.Panel(scene, "CoachPrompt", null, UiKit.Top, UiKit.Top, new Vector2(0, 178), new Vector2(640, 66),
            UiArt.Ink.WithAlpha(0.78f), 33f, 5);
        var text = UiKit.Text(scene, "CoachText", panel.Obj, "", UiKit.Center, UiKit.Center, new Vector2(0, 2),
            new Vector2(620, 54), 34f, UiArt.Gold);
        text.ShrinkToFit = true;
        var coach = scene.Create("RunCoach").AddComponent<RunCoach>();
        coach.PromptPanel = panel.Obj;
        coach.PromptBack = panel;
        coach.PromptText = text;
        coach.CalmBack = panel.Color;
        coach.CalmText = text.Color;
        return coach;
    }

    /// <summary>Adds the feel to the horse of <paramref name="rig"/>: roll dust, coin sparkle and the camera's shake.</summary>
    public static RunFeel AddFeel(Scene scene, PlayerRig rig, GamePlayScript run)
    {
        var horse = rig.Horse;
        var dust = scene.Create("RollDust", horse);
        dust.LocalPosition = new Vector3(0f, 0.2f, 0.4f);
        var d = dust.AddComponent<ParticleEffect>();
        d.Emitting = false;
        d.MaxParticles = 64;
        d.Lifetime = 0.55f;
        d.Speed = 7f;
        d.Spread = 1.1f;
        d.Direction = Vector3.Normalize(new Vector3(0f, 0.8f, -0.2f));
        d.Gravity = new Vector3(0f, -6f, 0f);
        d.StartSize = 1.3f;
        d.EndSize = 3.4f;
        d.StartColor = Color.FromHex(0xA88458).WithAlpha(0.95f);
        d.EndColor = Color.FromHex(0xE0CFB0).WithAlpha(0f);

        // The skid: dust kicked up from under the folded legs all the while the pose holds, thrown forward slower than
        // the horse runs so it streams out behind it, short-lived so the trail stays between the horse and the camera.
        var trail = scene.Create("RollTrail", horse);
        trail.LocalPosition = new Vector3(0f, 0.15f, -0.6f);
        var tr = trail.AddComponent<ParticleEffect>();
        tr.Emitting = false;
        tr.MaxParticles = 96;
        tr.Rate = 150f;
        tr.Lifetime = 0.42f;
        tr.Speed = 30f;
        tr.Spread = 0.32f;
        tr.Direction = Vector3.Normalize(new Vector3(0f, 0.12f, 1f));
        tr.Gravity = new Vector3(0f, -3f, 0f);
        tr.StartSize = 1.2f;
        tr.EndSize = 2.8f;
        tr.StartColor = Color.FromHex(0x9A7548).WithAlpha(0.9f);
        tr.EndColor = Color.FromHex(0xD8C4A2).WithAlpha(0f);

        var sparkle = scene.Create("CoinSparkle", horse);
        sparkle.LocalPosition = new Vector3(0f, 3.9f, 1.2f);
        var s = sparkle.AddComponent<ParticleEffect>();
        s.Emitting = false;
        s.WorldSpace = false;
        s.MaxParticles = 128;
        s.Lifetime = 0.42f;
        s.Speed = 10f;
        s.Spread = 1.8f;
        s.Direction = Vector3.UnitY;
        s.Gravity = new Vector3(0f, -14f, 0f);
        s.StartSize = 0.55f;
        s.EndSize = 0.1f;
        s.StartColor = Color.FromHex(0xFFF6C8);
        s.EndColor = Color.FromHex(0xFFB800).WithAlpha(0f);

        var feel = horse.AddComponent<RunFeel>();
        feel.Run = run;
        feel.CoinText = run.coinTextVorle;
        feel.RollDust = d;
        feel.RollTrail = tr;
        feel.Sparkle = s;
        feel.Shake = rig.Camera.AddComponent<CameraShake>();
        AddNewBest(scene, run);
        return feel;
    }

    private static NewBest AddNewBest(Scene scene, GamePlayScript run)
    {
        var holder = scene.Create("NewBest");
        var best = holder.AddComponent<NewBest>();
        best.Run = run;
        var card = run.GameFailDialogue?.FindDescendant("Card");
        if (card is not null)
        {
            // A ribbon across the card's top edge, clear of the dialog's two columns.
            var badge = UiKit.Panel(scene, "NewBestBadge", card, UiKit.Top, UiKit.Center, new Vector2(0, 0), new Vector2(210, 50),
                UiArt.Gold, 25f);
            var text = UiKit.Text(scene, "NewBestText", badge.Obj, "NEW BEST!", UiKit.Center, UiKit.Center, new Vector2(0, 2),
                new Vector2(210, 44), 30f, UiArt.Ink);
            text.Obj.AddComponent<UiPulse>().Amount = 0.12f;
            best.Badge = badge.Obj;
        }
        best.Fanfare = run.GetComponent<AudioSource>();
        return best;
    }
}
