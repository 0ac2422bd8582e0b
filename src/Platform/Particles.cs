using System.Numerics;

namespace Lanebeat.Platform;

/// <summary>How a burst looks and moves.</summary>
public readonly record struct ParticleSettings(
    int Count, float Speed, float Lifetime, float Size, Rgba Colour, float Gravity = 0f);

/// <summary>
/// A particle effect on an object: <see cref="Play"/> starts a burst at the object's position.
/// Particles move by the scaled frame time, so they
/// stand still while the game is frozen. The pool is fixed, so a burst allocates nothing.
/// </summary>
public sealed class ParticleEffect
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }

    private readonly Particle[] pool;

    internal ParticleEffect(GameObject owner, ParticleSettings settings)
    {
        Object = owner;
        Settings = settings;
        pool = new Particle[Math.Max(1, settings.Count * 4)];
    }

    public GameObject Object { get; }
    public ParticleSettings Settings { get; }
    /// <summary>Bursts started since the scene was built.</summary>
    public int Bursts { get; private set; }
    public int Alive { get; private set; }
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, Alive);

    public void Play()
    {
        Bursts++;
        var rnd = Object.Scene.Engine.EffectsRandom;
        var s = Settings;
        for (var i = 0; i < s.Count; i++)
        {
            if (Alive == pool.Length) Alive--; // drop the newest rather than allocate
            var angle = rnd.Range(0f, MathF.Tau);
            var speed = s.Speed * rnd.Range(0.4f, 1f);
            var (sin, cos) = MathF.SinCos(angle);
            pool[Alive++] = new Particle
            {
                Position = Object.Position,
                Velocity = new Vector2(cos * speed, sin * speed),
                Lifetime = s.Lifetime * rnd.Range(0.6f, 1f),
            };
        }
    }

    internal void Advance(float dt)
    {
        if (dt == 0f || Alive == 0) return;
        var g = Settings.Gravity;
        for (var i = 0; i < Alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--Alive];
                i--;
                continue;
            }
            // The velocity goes through a local: writing its Y alone and then reading it back
            // whole stalls the processor on every particle.
            var v = p.Velocity;
            v.Y -= g * dt;
            p.Velocity = v;
            p.Position += v * dt;
        }
    }
}
