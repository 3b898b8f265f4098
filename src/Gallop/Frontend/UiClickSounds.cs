using System.Runtime.CompilerServices;
using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;

namespace Gallop.Frontend;

/// <summary>
/// The click of the menu screens' controls: every button of the current scene plays it when pressed. One object
/// for the whole game, kept across scene loads, so a click that opens another screen is heard to its end.
/// </summary>
public sealed class UiClickSounds : Component
{
    public const float Volume = 0.8f;

    private static readonly ConditionalWeakTable<World, UiClickSounds> ByWorld = [];

    private readonly HashSet<UiButton> wired = [];
    private Scene? wiredScene;

    public AudioSource? Click;

    /// <summary>Plays the click for every button of <paramref name="scene"/>; made once per world.</summary>
    public static UiClickSounds AddTo(Scene scene)
    {
        if (ByWorld.TryGetValue(scene.World, out var existing) && !existing.IsDestroyed)
        {
            return existing;
        }
        var obj = scene.Create("UiClickSounds");
        var sounds = obj.AddComponent<UiClickSounds>();
        sounds.Click = obj.AddComponent<AudioSource>();
        sounds.Click.Clip = Sounds.Click;
        sounds.Click.Volume = Volume;
        scene.KeepAcrossLoads(obj);
        ByWorld.AddOrUpdate(scene.World, sounds);
        return sounds;
    }

    protected override void OnFrame()
    {
        var scene = World.CurrentScene;
        if (scene is null)
        {
            return;
        }
        if (scene != wiredScene)
        {
            wired.Clear();
            wiredScene = scene;
        }
        // The run screen plays its own click from its handlers.
        if (scene.Name == GallopGame.GamePlay)
        {
            return;
        }
        var elements = scene.UiElements;
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] is UiButton b && wired.Add(b))
            {
                var inner = b.OnClick;
                b.OnClick = () =>
                {
                    Click?.Play();
                    inner?.Invoke();
                };
            }
        }
    }
}
