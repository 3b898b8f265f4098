using Gallop.Engine.Scenes;

namespace Gallop.Engine.Audio;

/// <summary>Mono PCM samples made in code.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Music follows the music volume; every other clip follows the effects volume.</summary>
    public bool IsMusic { get; init; }
}

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    internal double StartedAt { get; set; } = -1;
    internal int Voice { get; set; } = -1;

    /// <summary>Where the mixer keeps this source among those started and not stopped, or -1.</summary>
    internal int MixerSlot { get; set; } = -1;

    public bool IsPlaying => Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is not null && !IsDestroyed)
        {
            Audio.Play(this);
        }
    }

    public void Stop() => Audio.Stop(this);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Audio.Stop(this);
}

/// <summary>What the desktop implements to make sound; headless runs have none.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}

/// <summary>
/// Knows which sources play (by the unscaled clock, so pause does not stretch a sound) and passes plays to the
/// output when there is one. Keeps a count of plays per clip for reports and tests. A source sounds at its own
/// volume times the music or effects volume of its clip, and not at all while muted; a change of those reaches
/// the sources already playing at once.
/// </summary>
public sealed class AudioMixer
{
    private readonly World world;
    private readonly Dictionary<string, int> playsByClip = [];
    // Started and not stopped: what a change of volume or output must reach.
    private readonly List<AudioSource> playing = [];

    internal AudioMixer(World world) => this.world = world;

    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    private bool muted;

    private IAudioOutput? output;

    /// <summary>Where sound goes. Loops already playing when it is set start on it: the first scene of a launch is
    /// built before the window's audio exists, and its music must still be heard.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            if (output is null)
            {
                return;
            }
            for (var i = 0; i < playing.Count; i++)
            {
                var s = playing[i];
                if (s.Loop && s.Clip is not null && !s.IsDestroyed && IsPlaying(s))
                {
                    output.Play(s, s.Clip, true, VolumeOf(s));
                }
            }
        }
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            Reapply();
        }
    }

    /// <summary>0..1, for clips marked as music.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Math.Clamp(value, 0f, 1f);
            Reapply();
        }
    }

    /// <summary>0..1, for every other clip.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            effectsVolume = Math.Clamp(value, 0f, 1f);
            Reapply();
        }
    }
    public int TotalPlays { get; private set; }

    /// <summary>Plays so far by clip name (the run report's count per sound).</summary>
    public IReadOnlyDictionary<string, int> PlaysByClip => playsByClip;

    public int PlaysOf(string clipName) => playsByClip.TryGetValue(clipName, out var n) ? n : 0;

    internal void Play(AudioSource s)
    {
        var clip = s.Clip!;
        s.StartedAt = world.Clock.UnscaledTime;
        if (s.MixerSlot < 0)
        {
            s.MixerSlot = playing.Count;
            playing.Add(s);
        }
        TotalPlays++;
        playsByClip[clip.Name] = PlaysOf(clip.Name) + 1;
        // Played even when muted, at no volume: a loop then sounds as soon as the sound comes back.
        Output?.Play(s, clip, s.Loop, VolumeOf(s));
    }

    /// <summary>What a source sounds at now: its own volume, its kind's volume, the mute.</summary>
    public float VolumeOf(AudioSource s)
    {
        if (muted || s.Clip is null)
        {
            return 0f;
        }
        return s.Volume * (s.Clip.IsMusic ? musicVolume : effectsVolume);
    }

    private void Reapply()
    {
        if (Output is null)
        {
            return;
        }
        for (var i = 0; i < playing.Count; i++)
        {
            if (IsPlaying(playing[i]))
            {
                Output.SetVolume(playing[i], VolumeOf(playing[i]));
            }
        }
    }

    internal void Stop(AudioSource s)
    {
        if (s.StartedAt < 0)
        {
            return;
        }
        s.StartedAt = -1;
        if (s.MixerSlot >= 0)
        {
            var last = playing[^1];
            playing[s.MixerSlot] = last;
            last.MixerSlot = s.MixerSlot;
            playing.RemoveAt(playing.Count - 1);
            s.MixerSlot = -1;
        }
        Output?.Stop(s);
    }

    internal bool IsPlaying(AudioSource s)
    {
        if (s.StartedAt < 0 || s.Clip is null)
        {
            return false;
        }
        if (s.Loop)
        {
            return true;
        }
        return world.Clock.UnscaledTime - s.StartedAt < s.Clip.Length;
    }
}
