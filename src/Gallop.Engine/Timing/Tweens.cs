using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Engine.Timing;

public enum Ease
{
    Linear,
    OutBack,
    InBack,
}

public static class Easing
{
    private const float C1 = 1.70158f;
    private const float C3 = C1 + 1f;

    /// <summary>Progress along a curve for t in [0, 1]; the back curves overshoot (out) or pull back (in).</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + C3 * u * u * u + C1 * u * u;
                }
            case Ease.InBack:
                return C3 * t * t * t - C1 * t * t;
            default:
                return t;
        }
    }
}

/// <summary>Moves scene objects to world positions over scaled time along an easing curve.</summary>
public sealed class Tweens
{
    private readonly List<Tween> active = [];

    public Ease DefaultEase { get; set; } = Ease.OutBack;

    public void MoveTo(SceneObject obj, Vector3 target, float seconds) => MoveTo(obj, target, seconds, DefaultEase);

    /// <summary>A move along the default curve that counts real seconds: a panel shown while the game's clock is
    /// held still still arrives.</summary>
    public void MoveToUnscaled(SceneObject obj, Vector3 target, float seconds) => MoveTo(obj, target, seconds, DefaultEase, true);

    /// <summary>A new move of the same object replaces the one running.</summary>
    public void MoveTo(SceneObject obj, Vector3 target, float seconds, Ease ease, bool unscaled = false)
    {
        Forget(obj);
        if (seconds <= 0f)
        {
            obj.Position = target;
            return;
        }
        active.Add(new Tween { Obj = obj, From = obj.Position, To = target, Duration = seconds, Ease = ease, Unscaled = unscaled });
    }

    public bool IsMoving(SceneObject obj)
    {
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Obj == obj)
            {
                return true;
            }
        }
        return false;
    }

    internal void Forget(SceneObject obj)
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Obj == obj)
            {
                active.RemoveAt(i);
            }
        }
    }

    internal void Run(double dt, double unscaledDt)
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (t.Obj.IsDestroyed)
            {
                active.RemoveAt(i);
                continue;
            }
            t.Elapsed += t.Unscaled ? unscaledDt : dt;
            var p = (float)Math.Min(1.0, t.Elapsed / t.Duration);
            var k = Easing.Apply(t.Ease, p);
            t.Obj.Position = t.From + (t.To - t.From) * k;
            if (p >= 1f)
            {
                active.RemoveAt(i);
            }
            else
            {
                active[i] = t;
            }
        }
    }

    private struct Tween
    {
        public SceneObject Obj;
        public Vector3 From;
        public Vector3 To;
        public double Duration;
        public double Elapsed;
        public Ease Ease;
        public bool Unscaled;
    }
}
