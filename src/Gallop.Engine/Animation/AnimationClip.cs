using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Animation;

/// <summary>One key of a part: where it is at a time into the clip, relative to its rest pose.</summary>
public readonly record struct PartKey(float Time, Vector3 Offset, Vector3 EulerDegrees);

/// <summary>Keys of one named part (a descendant of the animated object).</summary>
public sealed record PartTrack(string Part, PartKey[] Keys);

/// <summary>A named procedural clip: keyframes on the model's parts, looping or played once.</summary>
public sealed class AnimationClip(string name, float length, bool loop, params PartTrack[] tracks)
{
    public string Name { get; } = name;
    public float Length { get; } = MathF.Max(length, 1e-3f);
    public bool Loop { get; } = loop;
    public IReadOnlyList<PartTrack> Tracks { get; } = tracks;
}

/// <summary>
/// Plays clips by name on its object's parts in scaled time. A clip that is not looping holds its last pose.
/// Parts return to their rest pose (their local transform when the player was created) between clips.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> clips = [];
    private readonly Dictionary<string, (SceneObject Part, Vector3 RestPosition, Quaternion RestRotation)> parts = [];
    private AnimationClip? current;
    private Binding[] currentBindings = [];
    private readonly Dictionary<AnimationClip, Binding[]> bindings = [];
    private readonly HashSet<string> searched = new(StringComparer.Ordinal);
    // Clips were added since the parts were last looked for; until then a play has nothing to look for.
    private bool unsearched = true;
    private float time;

    /// <summary>A track of the playing clip joined to its part once, so a frame does no lookups by name.</summary>
    private readonly record struct Binding(PartKey[] Keys, SceneObject Part, Vector3 RestPosition, Quaternion RestRotation);

    public string? CurrentClip => current?.Name;
    public float Speed { get; set; } = 1f;

    /// <summary>Adds a clip; names no part answered to so far are looked for again at the next play.</summary>
    public void Add(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        searched.RemoveWhere(n => !parts.ContainsKey(n));
        unsearched = true;
    }

    public bool Has(string name) => clips.ContainsKey(name);

    /// <summary>Starts the clip from its beginning; an unknown name is ignored.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            return;
        }
        ResetParts();
        current = clip;
        currentBindings = BindingsOf(clip);
        time = 0f;
        Apply();
    }

    /// <summary>Joins every clip to the parts found so far (a scene's load), so a clip's first play during a run
    /// does not allocate. Rest poses are still taken where they always were: a part found later drops these.</summary>
    public void Prepare()
    {
        foreach (var clip in clips.Values)
        {
            BindingsOf(clip);
        }
    }

    /// <summary>True while this clip is the one playing and has not ended.</summary>
    public bool IsPlaying(string name) => current is not null && current.Name == name && (current.Loop || time < current.Length);

    public void Stop()
    {
        current = null;
        ResetParts();
    }

    protected internal override void OnCreate() => CaptureRest();

    protected internal override void OnFrame()
    {
        if (current is null)
        {
            return;
        }
        time += Time.DeltaTime * Speed;
        Apply();
    }

    private void CaptureRest()
    {
        // Once every name has been looked for, a play (several a second) walks nothing and allocates nothing.
        if (!unsearched)
        {
            return;
        }
        unsearched = false;
        foreach (var clip in clips.Values)
        {
            var tracks = clip.Tracks;
            for (var i = 0; i < tracks.Count; i++)
            {
                var t = tracks[i];
                // Each name is looked for once: a clip may name a part this model lacks, and a play must not walk
                // the whole model for it again.
                if (!searched.Add(t.Part))
                {
                    continue;
                }
                var p = Obj.Name == t.Part ? Obj : Obj.FindDescendant(t.Part);
                if (p is not null)
                {
                    parts[t.Part] = (p, p.LocalPosition, p.LocalRotation);
                    // A part found late joins the clips bound before it.
                    bindings.Clear();
                }
            }
        }
    }

    private void ResetParts()
    {
        CaptureRest();
        foreach (var (p, pos, rot) in parts.Values)
        {
            p.LocalPosition = pos;
            p.LocalRotation = rot;
        }
    }

    private Binding[] BindingsOf(AnimationClip clip)
    {
        if (bindings.TryGetValue(clip, out var found))
        {
            return found;
        }
        var list = new List<Binding>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            if (parts.TryGetValue(track.Part, out var part))
            {
                list.Add(new Binding(track.Keys, part.Part, part.RestPosition, part.RestRotation));
            }
        }
        var made = list.ToArray();
        bindings[clip] = made;
        return made;
    }

    private void Apply()
    {
        var clip = current!;
        var t = clip.Loop ? time % clip.Length : MathF.Min(time, clip.Length);
        var bound = currentBindings;
        for (var i = 0; i < bound.Length; i++)
        {
            ref readonly var b = ref bound[i];
            Sample(b.Keys, t, out var offset, out var euler);
            b.Part.LocalPosition = b.RestPosition + offset;
            b.Part.LocalRotation = Quaternion.Concatenate(Maths.Euler(euler.X, euler.Y, euler.Z), b.RestRotation);
        }
    }

    private static void Sample(PartKey[] keys, float t, out Vector3 offset, out Vector3 euler)
    {
        if (keys.Length == 1 || t <= keys[0].Time)
        {
            offset = keys[0].Offset;
            euler = keys[0].EulerDegrees;
            return;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var k = (t - a.Time) / MathF.Max(b.Time - a.Time, 1e-5f);
                // Smoothstep between keys reads as motion rather than a mechanical lerp.
                k = k * k * (3f - 2f * k);
                offset = Vector3.Lerp(a.Offset, b.Offset, k);
                euler = Vector3.Lerp(a.EulerDegrees, b.EulerDegrees, k);
                return;
            }
        }
        offset = keys[^1].Offset;
        euler = keys[^1].EulerDegrees;
    }
}
