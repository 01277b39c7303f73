using System.Numerics;

namespace Tidewater.Engine.Particles;

/// <summary>One live particle: world position, velocity, age and lifetime in seconds.</summary>
public record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime);
