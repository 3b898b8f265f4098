/*
 * Each method overwrites settings on a ParticleEffect that the caller passes in and keeps. A
 * setting that a method does not assign stays as it was: JetPack leaves WorldSpace alone, while
 * Magnet and SavePower leave MaxParticles alone.
 */
using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Content;

/// <summary>The particles around the horse while a power is on.</summary>
public static class PowerEffects
{
    public static void Magnet(ParticleEffect fx)
    {
        fx.Rate = 36f;
        fx.Lifetime = 0.5f;
        fx.Speed = 3.5f;
        fx.Spread = 1.2f;
        fx.Direction = Vector3.UnitY;
        fx.Gravity = Vector3.Zero;
        fx.StartSize = 0.35f;
        fx.EndSize = 0.05f;
        fx.StartColor = new Color(1f, 0.45f, 0.45f, 0.9f);
        fx.EndColor = new Color(0.8f, 0.8f, 1f, 0f);
        fx.WorldSpace = false;
    }

    public static void JetPack(ParticleEffect fx)
    {
        fx.Rate = 90f;
        fx.Lifetime = 0.3f;
        fx.Speed = 9f;
        fx.Spread = 0.25f;
        // Normalising gives about (0, -0.86, -0.51), down and towards -z; the raw vector is about
        // 1.17 long.
        fx.Direction = Vector3.Normalize(new Vector3(0f, -1f, -0.6f));
        fx.Gravity = Vector3.Zero;
        fx.StartSize = 0.7f;
        fx.EndSize = 0.15f;
        fx.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
        fx.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
        fx.MaxParticles = 96;
    }

    public static void SavePower(ParticleEffect fx)
    {
        fx.Rate = 28f;
        fx.Lifetime = 0.7f;
        fx.Speed = 1.5f;
        fx.Spread = 1.5f;
        fx.Direction = Vector3.UnitY;
        fx.Gravity = new Vector3(0f, 0.5f, 0f);
        fx.StartSize = 0.3f;
        fx.EndSize = 0.05f;
        fx.StartColor = new Color(0.6f, 0.95f, 1f, 0.9f);
        // Same colour as the start but with alpha 0, so only the opacity differs between the two
        // ends.
        fx.EndColor = new Color(0.6f, 0.95f, 1f, 0f);
        fx.WorldSpace = false;
    }
}
