/*
 * Checks that sounds made ahead in the background by ContentPrefetch are the very objects the game
 * gets when it asks for them at the same time. Each test starts the background work, asks for
 * clips before joining it, then compares by reference.
 */
using Gallop.Content;
using Gallop.Desktop.Hosting;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Names;

namespace Gallop.Desktop.Tests;

[Collection(GameStateCollection.Name)]
public class ContentPrefetchTests
{
    [Fact]
    public void AMenuBuiltWhileItsSoundsAreBeingMadeElsewherePlaysTheSameFinishedClips()
    {
        var making = ContentPrefetch.MenuSounds();
        using var world = new World(new WorldOptions { Seed = 1 });
        GallopGame.Register(world);
        Assert.True(world.LoadNow(SceneNames.MainMenu));
        // Samples are inspected only after this join, which gives false if the work outlasts 30
        // seconds.
        Assert.True(making.Join(30_000));
        var scene = world.CurrentScene!;
        var music = scene.Find("MenuMusic")!.GetComponent<AudioSource>()!.Clip!;
        var click = scene.Find("ButtonClick")!.GetComponent<AudioSource>()!.Clip!;
        // One clip per sound for the whole process, whichever thread got to it first, and complete.
        Assert.Same(Sounds.Music, music);
        Assert.Same(Sounds.Click, click);
        Assert.Contains(music.Samples, s => s != 0f);
    }

    [Fact]
    public void TheOtherSoundsMadeInTheBackgroundAreTheOnesTheGameAsksForMeanwhile()
    {
        var making = ContentPrefetch.OtherSounds();
        // ToArray runs the lazy Select here, before the join, so both threads can be after the
        // same clip.
        var asked = ContentPrefetch.Others.Select(make => make()).ToArray();
        Assert.True(making.Join(30_000));
        var after = ContentPrefetch.Others.Select(make => make()).ToArray();
        // Two makers handing out one shared clip would shorten the distinct list.
        Assert.Equal(asked.Length, asked.Distinct().Count());
        for (var i = 0; i < asked.Length; i++)
        {
            Assert.Same(asked[i], after[i]);
            Assert.NotEmpty(after[i].Samples);
        }
    }
}
