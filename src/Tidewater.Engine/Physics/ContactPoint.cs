using System.Numerics;

namespace Tidewater.Engine.Physics;

/// <summary>A point of a 3D box contact (the centre of the boxes' common region), with the other box and the own one.</summary>
public readonly record struct ContactPoint(Vector3 Point, BoxCollider Collider, BoxCollider OtherCollider);
