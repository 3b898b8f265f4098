using Gallop.Engine.Scenes;

namespace Gallop.Engine.Audio;

/// <summary>PCM samples made in code: mono, or stereo with the left and right samples interleaved.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames: one sample per channel each.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds at the clip's own pitch.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Music follows the music volume; every other clip follows the effects volume.</summary>
    public bool IsMusic { get; init; }
}

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    private float pan;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    /// <summary>Where the sound stands between the speakers: -1 left, 0 centre, 1 right. A change reaches a sound
    /// already playing.</summary>
    public float Pan
    {
        get => pan;
        set
        {
            var p = Math.Clamp(value, -1f, 1f);
            if (p == pan)
            {
                return;
            }
            pan = p;
            if (StartedAt >= 0 && !IsDestroyed)
            {
                Audio.PanChanged(this);
            }
        }
    }

    /// <summary>Playback speed and pitch together (1 as made, 2 an octave up and half as long), taken at each play.</summary>
    public float Pitch { get; set; } = 1f;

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

/// <summary>What the desktop implements to make sound; headless runs have none. A play takes the source's
/// <see cref="AudioSource.Pan"/> and <see cref="AudioSource.Pitch"/> as they are then.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetPan(AudioSource source, float pan);
}

/// <summary>One play as the mixer started it: what, where between the speakers, how high, how loud.</summary>
public readonly record struct AudioPlay(string Clip, string Source, float Pan, float Pitch, float Volume, double At);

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

    /// <summary>Raised at each play with its pan, pitch and volume (reports and tests hear the mix through it).</summary>
    public event Action<AudioPlay>? Played;

    /// <summary>Every source that is sounding now.</summary>
    public IEnumerable<AudioSource> Playing
    {
        get
        {
            for (var i = 0; i < playing.Count; i++)
            {
                if (IsPlaying(playing[i]))
                {
                    yield return playing[i];
                }
            }
        }
    }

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
        var volume = VolumeOf(s);
        Played?.Invoke(new AudioPlay(clip.Name, s.Obj.Name, s.Pan, s.Pitch, volume, s.StartedAt));
        // Played even when muted, at no volume: a loop then sounds as soon as the sound comes back.
        Output?.Play(s, clip, s.Loop, volume);
    }

    internal void PanChanged(AudioSource s)
    {
        if (IsPlaying(s))
        {
            Output?.SetPan(s, s.Pan);
        }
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
        return world.Clock.UnscaledTime - s.StartedAt < s.Clip.Length / Math.Max(0.01f, s.Pitch);
    }
}
