/*
 * Defines the components and plain data that the template tests fill from JSON. Field names double
 * as JSON keys, so renaming one breaks the matching template text.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Templates;

public enum CarColour { Red, Blue, Gold }

public sealed class Wheel : Behaviour
{
    public float radius;
}

public sealed class Seat
{
    public string label = "";
    public int row;
}

/// <summary>A component with one field of every kind a template can fill; Awake records what it saw.</summary>
public sealed class CarBody : Behaviour
{
    public int doors;
    public float speed;
    public string model = "";
    public bool electric;
    public CarColour colour;
    public Vector3 offset;
    public Vector2 size;
    public Quaternion tilt = Quaternion.Identity;
    public Color paint;
    public Rect bounds;
    public int[] gears = [];
    public List<string> tags = new();
    public Seat? seat;
    public Wheel? frontWheel;
    public Transform? exhaust;
    public SceneObject? self;
    public List<Wheel> wheels = new();
    public Sprite? badge;
    /// <summary>
    /// Private, so it is filled only through the attribute, under the key "serial" without the
    /// underscore. The -1 marks it as untouched.
    /// </summary>
    [TemplateField] private long _serial = -1;

    public long Serial => _serial;
    public Wheel? wheelSeenInAwake;
    public float radiusSeenInAwake;
    public bool awoken;

    protected override void Awake()
    {
        awoken = true;
        wheelSeenInAwake = frontWheel;
        // -1 stands for a missing wheel, which keeps it apart from the 0 of a wheel whose radius
        // was not filled yet.
        radiusSeenInAwake = frontWheel?.radius ?? -1;
    }
}
