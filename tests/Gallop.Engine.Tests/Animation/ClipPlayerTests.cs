/*
 * Tests how ClipPlayer poses child objects by track name: a track's offset is added to the part's
 * rest position, a track with no matching part is skipped, and Stop restores the rest pose. Both
 * tests share the Swing clip and add it to a horse before playing it.
 */
using System.Numerics;
using Gallop.Engine.Animation;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Tests;

public class ClipPlayerTests
{
    private static readonly AnimationClip Swing = new("Swing", 1f, true,
        new PartTrack("leg", [new PartKey(0f, Vector3.Zero, Vector3.Zero), new PartKey(1f, new Vector3(0f, 2f, 0f), new Vector3(90f, 0f, 0f))]),
        new PartTrack("tail", [new PartKey(0f, Vector3.One, Vector3.Zero)]));

    [Fact]
    public void TracksMoveTheirPartsFromRestAndAMissingPartIsSkipped()
    {
        SceneObject? leg = null;
        ClipPlayer? clips = null;
        using var w = Kit.WorldWith(s =>
        {
            var horse = s.Create("horse");
            leg = s.Create("leg");
            leg.SetParent(horse);
            leg.LocalPosition = new Vector3(1f, 0f, 0f);
            clips = horse.AddComponent<ClipPlayer>();
            clips.Add(Swing);
        });
        w.Step();
        clips!.Play("Swing");
        Assert.Equal(new Vector3(1f, 0f, 0f), leg!.LocalPosition);
        // Half a second in, smoothstep puts the leg half way.
        w.Steps(30);
        // Y goes from 0 to 2 and smoothstep of 0.5 is 0.5, giving 1; X keeps its rest value
        // because the offset is added to it.
        Assert.Equal(1f, leg.LocalPosition.Y, 2);
        Assert.Equal(1f, leg.LocalPosition.X, 4);
        clips.Stop();
        Assert.Equal(new Vector3(1f, 0f, 0f), leg.LocalPosition);
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);
    }

    [Fact]
    public void APartAddedLaterJoinsAClipPlayedBefore()
    {
        SceneObject? horse = null;
        ClipPlayer? clips = null;
        using var w = Kit.WorldWith(s =>
        {
            horse = s.Create("horse");
            clips = horse.AddComponent<ClipPlayer>();
            clips.Add(Swing);
        });
        w.Step();
        clips!.Play("Swing");
        w.Step();
        // Swing names a tail too and was played while none existed, so that miss must not outlast
        // the next Add and Play.
        var tail = w.CurrentScene!.Create("tail");
        tail.SetParent(horse);
        // A clip added later brings a new name to look for; the play after it finds the tail.
        clips.Add(new AnimationClip("Wag", 1f, true, new PartTrack("tail", [new PartKey(0f, Vector3.One, Vector3.Zero)])));
        clips.Play("Wag");
        // No step comes between, so Play itself must pose the tail: rest 0 plus offset 1.
        Assert.Equal(Vector3.One, tail.LocalPosition);
    }
}
