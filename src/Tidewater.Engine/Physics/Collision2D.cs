using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>
/// A 2D contact as one side sees it: <see cref="Collider"/> is the other object's collider,
/// <see cref="OtherCollider"/> the receiver's own. Each side of a contact gets its own record.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        _contacts = contacts;
    }

    /// <summary>The collider that was hit (on the other object).</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The contact points this step (two for an edge against an edge, none for an ended contact).</summary>
    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint2D GetContact(int index) => _contacts[index];

    /// <summary>Direction from the other collider toward the receiver; zero without points.</summary>
    public Vector2 Normal => _contacts.Length > 0 ? _contacts[0].Normal : Vector2.Zero;
}
