using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Audio;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Scenes;

/// <summary>
/// The power-ups' part of the run scene: a bar with its icon on the display for each power, the effects around the
/// horse, the pick-up sounds, the jet pack's coin trail layer, and the wiring of the power manager, the animation
/// controller and the contact handler to them.
/// </summary>
public static class PowerBars
{
    public const string HolderName = "PowerBars";

    /// <summary>Rows of the bars, below the distance and coin counters (reference pixels, y down).</summary>
    public const float FirstRowY = 176f;
    public const float RowHeight = 52f;
    public const float BarWidth = 180f;

    public static void AddTo(Scene scene, GameManager manager, PlayerRig rig, GamePlayScript run)
    {
        scene.Create("UpperCoins").AddComponent<UpperCoinsScript>();

        var power = rig.PowerManager;
        var holder = scene.Find(HolderName) ?? scene.Create(HolderName);
        // Rows are made top to bottom, in the display's order.
        foreach (var p in PowerUps.All.OrderBy(static p => p.BarRow))
        {
            var (icon, background, bar) = Row(scene, holder, p.Name, p.BarRow, p.Icon, p.BarColor);
            power.SetBar(p.Kind, icon, background, bar);
        }

        var sounds = scene.Create("PowerSounds");
        power.JetpackSound = Source(scene, sounds, "JetpackSound", PowerUps.JetPack.Sound, 0.55f, loop: true);
        power.HorseRunSound = run.HorseRun;
        power.horse = rig.HorseModel;
        power.jockey = rig.Jockey;
        power.cap = rig.Hat;
        // The manager puts the selected skin on its horse materials, so the horse keeps its look either side.
        power.visibleMatHorse = manager.horseMat ?? rig.Materials.Horse;
        power.invisibleMatHorse = manager.invisibleHorseMat ?? rig.Materials.InvisibleHorse;
        power.visibleMatJockey = manager.jockeyMat ?? rig.Materials.Jockey;
        power.invisibleMatJockey = rig.Materials.InvisibleJockey;

        var animation = rig.AnimationController;
        animation.Wings = rig.Wings;
        animation.HourseRunSound = run.HorseRun;

        // The horse's set-up added the contact handler; this wires it to the run.
        var contacts = rig.Horse.GetComponent<PlayerCollisionDetector>()!;
        contacts.GamePlayScriptHandler = run;
        foreach (var p in PowerUps.All)
        {
            if (!p.SoundLoops)
            {
                contacts.SetPickUpSound(p.Kind, Source(scene, sounds, p.Name + "Sound", p.Sound, 0.8f));
            }
        }
        contacts.GameFailSound = Source(scene, sounds, "GameFailSound", Sounds.Failure, 0.9f);
        contacts.HorseRunSound = run.HorseRun;
        contacts.WingsActive = rig.Wings;
        // The voice is played from a holder that stays active, so it is heard in full although its trigger object
        // is switched off again after a moment.
        var voice = scene.Create("WOOHuSound", sounds);
        voice.AddComponent<PlayOnActivate>().sound = Source(scene, sounds, "WooHuVoice", Sounds.WooHuu, 0.9f);
        voice.SetActive(false);
        contacts.WOOHuSound = voice;

        foreach (var p in PowerUps.All)
        {
            contacts.SetParticle(p.Kind, Effect(scene, rig.Horse, p.Name + "Particle", p.EffectOffset, p.EffectStyle));
        }
    }

    private static (SceneObject Icon, SceneObject Background, UiImage Bar) Row(Scene scene, SceneObject holder, string name, int row,
        Texture icon, Color color)
    {
        var y = FirstRowY + RowHeight * row;
        var iconImage = Image(scene, holder, name + "Icon", new Vector2(24f, y), new Vector2(44f, 44f));
        iconImage.Sprite = icon;
        var background = scene.Create(name + "BarBg", holder).AddComponent<UiPanel>();
        Place(background, new Vector2(76f, y + 11f), new Vector2(BarWidth + 8f, 22f));
        background.Color = new Color(0.06f, 0.08f, 0.14f, 0.7f);
        background.CornerRadius = 11f;
        var bar = Image(scene, holder, name + "BarPower", new Vector2(80f, y + 15f), new Vector2(BarWidth, 14f));
        bar.Color = color;
        bar.Fill = FillMethod.Horizontal;
        iconImage.Obj.SetActive(false);
        background.Obj.SetActive(false);
        bar.Obj.SetActive(false);
        return (iconImage.Obj, background.Obj, bar);
    }

    private static UiImage Image(Scene scene, SceneObject holder, string name, Vector2 offset, Vector2 size)
    {
        var image = scene.Create(name, holder).AddComponent<UiImage>();
        Place(image, offset, size);
        return image;
    }

    private static void Place(UiElement element, Vector2 offset, Vector2 size)
    {
        element.Anchor = Vector2.Zero;
        element.Pivot = Vector2.Zero;
        element.Offset = offset;
        element.Size = size;
    }

    private static AudioSource Source(Scene scene, SceneObject holder, string name, AudioClip clip, float volume, bool loop = false)
    {
        var source = scene.Create(name, holder).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }

    private static SceneObject Effect(Scene scene, SceneObject horse, string name, Vector3 at, Action<ParticleEffect> style)
    {
        var obj = scene.Create(name, horse);
        obj.LocalPosition = at;
        style(obj.AddComponent<ParticleEffect>());
        obj.SetActive(false);
        return obj;
    }
}
