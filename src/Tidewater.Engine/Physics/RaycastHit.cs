using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>Where a ray met a 3D box: the world point, the face normal, the distance along the ray.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, BoxCollider Collider)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}
