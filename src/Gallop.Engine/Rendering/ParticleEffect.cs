/*
 * Simulates particles in a fixed-size array whose first count entries are the living ones.
 * OnEnabled resets the state, then each OnFrame ages and moves the living particles, drops expired
 * ones and spawns new ones from the rate. Spawn and Burst draw their variation from a small
 * generator held in seed.
 */
using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Rendering;

/// <summary>
/// A simple emitter simulated in scaled time: particles leave the object's position within a cone around
/// <see cref="Direction"/>, fall with <see cref="Gravity"/> and fade out. It emits while its object is active.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt;
    private uint seed = 0x9E3779B9u;

    public float Rate { get; set; } = 30f;
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 4f;
    public float Spread { get; set; } = 0.5f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Particles keep their world position when the emitter moves (dust left behind).</summary>
    public bool WorldSpace { get; set; } = true;

    public bool Emitting { get; set; } = true;

    public int MaxParticles
    {
        get => particles.Length;
        set => particles = new Particle[Math.Max(1, value)];
    }

    public int Count => count;

    private Vector3 lastPosition;
    private bool hasLast;

    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, count);

    public void Clear()
    {
        count = 0;
        emitDebt = 0f;
    }

    /// <summary>Emits a burst at once.</summary>
    public void Burst(int n)
    {
        // Works even when Emitting is false; particles that do not fit in the array are dropped.
        for (var i = 0; i < n; i++)
        {
            Spawn();
        }
    }

    protected internal override void OnEnabled()
    {
        hasLast = false;
        seed ^= (uint)Obj.Id * 2654435761u;
        Clear();
    }

    protected internal override void OnFrame()
    {
        var dt = Time.DeltaTime;
        // Local particles ride along with the emitter (a sparkle on a galloping horse).
        var here = Obj.Position;
        // The first frame after enabling has no earlier position to compare with, so nothing is
        // carried.
        var carried = WorldSpace || !hasLast ? Vector3.Zero : here - lastPosition;
        lastPosition = here;
        hasLast = true;
        // Runs backwards so that the last particle, moved into a freed slot, has already been
        // stepped this frame and is neither skipped nor stepped twice.
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Position += carried;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!Emitting || Rate <= 0f)
        {
            return;
        }
        // Carries the fraction over between frames: a rate of 30 at 0.05 s adds 1.5, which spawns
        // one and leaves 0.5. A full array still uses up the debt, so no backlog bursts out later.
        emitDebt += Rate * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Spawn();
        }
    }

    private void Spawn()
    {
        if (count >= particles.Length)
        {
            return;
        }
        // Each axis is shifted by -Spread to +Spread.
        var jitter = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * 2f * Spread;
        var dir = Direction + jitter;
        // A near-zero vector is left as it is, since normalizing zero gives NaN.
        if (dir.LengthSquared() > 1e-6f)
        {
            dir = Vector3.Normalize(dir);
        }
        // Speed varies from 0.6 to 1.4 times and life from 0.7 to 1.3 times the setting, so the
        // default 0.8 s becomes 0.56 to 1.04 s.
        particles[count++] = new Particle
        {
            Position = Obj.Position,
            Velocity = dir * Speed * (0.6f + 0.8f * Next()),
            Life = Lifetime * (0.7f + 0.6f * Next()),
        };
    }

    private float Next()
    {
        // A xorshift step; the low 24 bits then give a value from 0 to 1, both included.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0xFFFFFF;
    }

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;

        public readonly float Progress => Life <= 0f ? 1f : Age / Life;
    }
}
