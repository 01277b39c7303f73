/*
 * Turns physics and mouse callbacks into text lines, so a test can compare a whole sequence of
 * events with one list. Contact and trigger lines hold the event and the name of the other object,
 * not of the recorder's own.
 */
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Physics;

/// <summary>Keeps every contact and trigger callback its object receives.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<Collision2D> Entered = new();
    public readonly List<Collision> Entered3D = new();

    /// <summary>
    /// The collision itself is kept too, for checks on its colliders, points and normal. Triggers
    /// add nothing here, so Entered stays empty for them.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D c) { Entered.Add(c); Log.Add("enter " + c.SceneObject.Name); }
    protected override void OnCollisionStay2D(Collision2D c) => Log.Add("stay " + c.SceneObject.Name);
    protected override void OnCollisionExit2D(Collision2D c) => Log.Add("exit " + c.SceneObject.Name);
    protected override void OnTriggerEnter2D(Collider2D other) => Log.Add("trigger " + other.SceneObject.Name);
    protected override void OnTriggerStay2D(Collider2D other) => Log.Add("trigger-stay " + other.SceneObject.Name);
    protected override void OnTriggerExit2D(Collider2D other) => Log.Add("trigger-exit " + other.SceneObject.Name);
    protected override void OnCollisionEnter(Collision c) { Entered3D.Add(c); Log.Add("enter3d " + c.SceneObject.Name); }
    protected override void OnCollisionStay(Collision c) => Log.Add("stay3d " + c.SceneObject.Name);
    protected override void OnMouseDown() => Log.Add("mouse");
}
