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
/// output when there is one. Keeps a count of plays per clip for reports and tests.
/// </summary>
public sealed class AudioMixer
{
    private readonly World world;
    private readonly Dictionary<string, int> playsByClip = [];

    internal AudioMixer(World world) => this.world = world;

    public IAudioOutput? Output { get; set; }
    public bool Muted { get; set; }
    public int TotalPlays { get; private set; }

    /// <summary>Plays so far by clip name (the run report's count per sound).</summary>
    public IReadOnlyDictionary<string, int> PlaysByClip => playsByClip;

    public int PlaysOf(string clipName) => playsByClip.TryGetValue(clipName, out var n) ? n : 0;

    internal void Play(AudioSource s)
    {
        var clip = s.Clip!;
        s.StartedAt = world.Clock.UnscaledTime;
        TotalPlays++;
        playsByClip[clip.Name] = PlaysOf(clip.Name) + 1;
        if (!Muted)
        {
            Output?.Play(s, clip, s.Loop, s.Volume);
        }
    }

    internal void Stop(AudioSource s)
    {
        if (s.StartedAt < 0)
        {
            return;
        }
        s.StartedAt = -1;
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
