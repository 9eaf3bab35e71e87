using System.Numerics;

namespace vorlane.engine;

/// <summary>A burst of coloured particles in screen space or world space, simulated on the frame loop.</summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Spin;
        public Color Color;
    }

    readonly List<Particle> particles = new();

    public int BurstCount { get; set; } = 80;
    public float Speed { get; set; } = 600f;
    public float Gravity { get; set; } = 900f;
    public float Life { get; set; } = 2.2f;
    public float ParticleSize { get; set; } = 18f;
    public bool ScreenSpace { get; set; } = true;
    public Color[] Palette { get; set; } = [Color.FromBytes(255, 80, 80), Color.FromBytes(255, 210, 60), Color.FromBytes(80, 200, 255), Color.FromBytes(120, 230, 120), Color.FromBytes(230, 120, 255)];
    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => particles;
    public int PlayCount { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> particles at once, so bursts in play allocate nothing.</summary>
    public void Reserve(int count)
    {
        if (particles.Capacity < count) particles.Capacity = count;
    }

    /// <summary>Starts a burst from the object's position.</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        var origin = Transform.Position;
        for (int i = 0; i < BurstCount; i++)
        {
            float a = GameRandomLocal.Next01() * MathF.Tau;
            float s = Speed * (0.35f + 0.65f * GameRandomLocal.Next01());
            particles.Add(new Particle
            {
                Position = origin,
                // Thrown upwards on the whole: up is −y on the screen, +y in the world.
                Velocity = new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s + (ScreenSpace ? -0.6f : 0.6f) * Speed, 0),
                Life = Life * (0.7f + 0.3f * GameRandomLocal.Next01()),
                Size = ParticleSize * (0.6f + 0.8f * GameRandomLocal.Next01()),
                Spin = GameRandomLocal.Next01() * 6f,
                Color = Palette[i % Palette.Length],
            });
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        particles.Clear();
    }

    protected internal override void Update()
    {
        float dt = Scene.Clock.FrameDelta;
        // Runs backwards so that RemoveAt shifts only particles already handled.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            // Particle is a struct, so this is a copy; changes count only once written back at the
            // end of the loop.
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles.RemoveAt(i); continue; }
            // Half of Gravity is applied: the default 900 changes Y speed by 450 per second,
            // downward as +Y on screen and -Y in the world.
            p.Velocity.Y += Gravity * dt * (ScreenSpace ? 1 : -1) * 0.5f;
            // Drag scales with the frame time: a 0.02 s frame keeps 98.4 percent of the velocity.
            p.Velocity *= 1f - 0.8f * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (particles.Count == 0) IsPlaying = false;
    }

    /// <summary>Visual randomness of its own, so effects do not change the game's random stream.</summary>
    static class GameRandomLocal
    {
        /// <summary>
        /// Shared by all particle systems; it must never be zero, because the xorshift below would
        /// then return zero forever.
        /// </summary>
        static uint state = 2463534242;
        public static float Next01()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            // The low 24 bits fit a float exactly, giving 0 to 1 with both ends included.
            return (state & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
