namespace Gallop.Engine.Timing;

/// <summary>The engine's one clock. Game time is real time (capped) times the time scale.</summary>
public sealed class Clock
{
    /// <summary>A frame longer than this (a busy machine, a minimised window, a debugger stop) counts as this long:
    /// through a hitch the game slows down rather than jumps ahead past what the player could react to.</summary>
    public const float MaxFrameSeconds = 1f / 20f;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float PhysicsStep = 0.02f;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (capped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the frame before, uncapped: how long the game was away (a stall, a stopped
    /// process, a window that ran no frames).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started. Kept in double so a time scale of 0.000001 still counts.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames completed since the world started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for; 0 or less lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        RealDeltaTime = realSeconds;
        UnscaledDeltaTime = MathF.Min(realSeconds, MaxFrameSeconds);
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += (double)UnscaledDeltaTime * timeScale;
        UnscaledTime += UnscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
