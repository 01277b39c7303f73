using Tidewater.Engine.Physics;

namespace Tidewater.Engine.SceneGraph;

// Contact, trigger and pointer callbacks. The physics world calls them after each physics step on every
// live behaviour of the objects involved; a throwing callback is logged like any other hook.
public abstract partial class Behaviour
{
    /// <summary>A 2D contact with a solid collider began this physics step.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>A 2D contact that began earlier still touches.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision) { }

    /// <summary>A 2D contact ended (separated, or a collider was disabled or removed).</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>A 2D overlap involving a trigger began; <paramref name="other"/> is the other object's collider.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>A 2D trigger overlap lasts another physics step.</summary>
    protected virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>A 2D trigger overlap ended.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Two 3D box colliders started to overlap.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Two 3D box colliders still overlap.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }

    /// <summary>Two 3D box colliders stopped overlapping.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The left button (or finger 0) went down over a collider of this object.</summary>
    protected virtual void OnMouseDown() { }

    // Written out rather than through Guard: a lambda capturing the record would cost an allocation per
    // callback, and these run for every contact of every physics step.
    internal void CallOnCollisionEnter2D(Collision2D c) { try { OnCollisionEnter2D(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnCollisionEnter2D)); } }
    internal void CallOnCollisionStay2D(Collision2D c) { try { OnCollisionStay2D(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnCollisionStay2D)); } }
    internal void CallOnCollisionExit2D(Collision2D c) { try { OnCollisionExit2D(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnCollisionExit2D)); } }
    internal void CallOnTriggerEnter2D(Collider2D c) { try { OnTriggerEnter2D(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnTriggerEnter2D)); } }
    internal void CallOnTriggerStay2D(Collider2D c) { try { OnTriggerStay2D(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnTriggerStay2D)); } }
    internal void CallOnTriggerExit2D(Collider2D c) { try { OnTriggerExit2D(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnTriggerExit2D)); } }
    internal void CallOnCollisionEnter(Collision c) { try { OnCollisionEnter(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnCollisionEnter)); } }
    internal void CallOnCollisionStay(Collision c) { try { OnCollisionStay(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnCollisionStay)); } }
    internal void CallOnCollisionExit(Collision c) { try { OnCollisionExit(c); } catch (Exception e) { ReportHookFailure(e, nameof(OnCollisionExit)); } }
    internal void CallOnMouseDown() => Guard(OnMouseDown, nameof(OnMouseDown));
}
