using System.Numerics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Physics;

/// <summary>
/// Makes the colliders of its object (and of its children) a moving body. Bodies move only where they
/// are told: <see cref="MovePosition"/> asks for a target that the next physics step reaches exactly,
/// and contacts against every other collider, moving or not, are reported.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [TemplateField] private float mass = 1f;
    [TemplateField] private bool isKinematic = true;
    private Vector2? _target;
    private float? _targetRotation;

    /// <summary>Weight for whoever resolves contacts (the game's own rules do); must be positive.</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
    }

    /// <summary>Kept for templates; every body here is moved kinematically whatever the flag says.</summary>
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }

    /// <summary>The body's world position (x, y of the transform).</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { var p = Transform.Position; Transform.Position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The body's rotation about z in degrees.</summary>
    public float Rotation => Transform.EulerAngles.Z;

    /// <summary>The target of the pending move, if one was asked for since the last physics step.</summary>
    public Vector2? PendingPosition => _target;

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step; a later call before
    /// that step replaces the target. Contacts on the way there are reported after the step.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        _target = position;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> about z during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (float.IsFinite(degrees)) _targetRotation = degrees;
    }

    internal bool TakeTarget(out Vector2? position, out float? rotation)
    {
        position = _target;
        rotation = _targetRotation;
        _target = null;
        _targetRotation = null;
        return position.HasValue || rotation.HasValue;
    }

    internal PhysicsWorld? World;

    protected internal override void OnAttached() => PhysicsWorld.Current?.Add(this);

    protected internal override void OnRemoved() => World?.Remove(this);
}
