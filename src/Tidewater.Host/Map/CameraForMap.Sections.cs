using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Map;

// The camera's trigger box, sized to the view, follows which "DisasterSection" areas the view overlaps.
public partial class CameraForMap
{
    private readonly List<SceneObject> stayingSection = new();
    private BoxCollider2D? BC;

    protected override void Start()
    {
        BC = GetComponent<BoxCollider2D>();
        SetColliderSize();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(SectionTag) && !stayingSection.Contains(o))
            stayingSection.Add(o);
    }

    protected override void OnTriggerExit2D(Collider2D other) => stayingSection.Remove(other.SceneObject);

    /// <summary>
    /// The name of the section in view: "-1" for none, else the nearest to the camera (ties keep the
    /// order in which they came into view).
    /// </summary>
    public string GetTriggerSection()
    {
        stayingSection.RemoveAll(o => !o.IsAlive);
        if (stayingSection.Count == 0)
            return "-1";
        if (stayingSection.Count == 1)
            return stayingSection[0].Name;
        var here = Transform.Position;
        // Neighbours swap only when the later one is strictly closer, so equal distances keep their order.
        for (var pass = 0; pass < stayingSection.Count - 1; pass++)
        {
            for (var i = 0; i < stayingSection.Count - 1 - pass; i++)
            {
                var a = System.Numerics.Vector3.Distance(here, stayingSection[i].Transform.Position);
                var b = System.Numerics.Vector3.Distance(here, stayingSection[i + 1].Transform.Position);
                if (b < a)
                    (stayingSection[i], stayingSection[i + 1]) = (stayingSection[i + 1], stayingSection[i]);
            }
        }
        return stayingSection[0].Name;
    }
}
