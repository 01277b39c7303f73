using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>A 3D box contact as one side sees it: <see cref="Collider"/> is the other object's box.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(BoxCollider collider, BoxCollider otherCollider, ContactPoint[] contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        _contacts = contacts;
    }

    public BoxCollider Collider { get; }
    public BoxCollider OtherCollider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
}
