using System.Numerics;

namespace Tidewater.Engine.Physics;

/// <summary>
/// One point of a 2D contact, in world space, midway between the two surfaces. <see cref="Normal"/>
/// points from <see cref="Collider"/> (the other one) toward <see cref="OtherCollider"/> (the receiver's own).
/// </summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, Collider2D Collider, Collider2D OtherCollider);
