using System.Numerics;

namespace Tidewater.UI.Display;

/// <summary>
/// A native display object: something a graph placeholder hosts and draws over its box (a picture,
/// a render texture, a wrapped scene object).
/// </summary>
public abstract class DisplayObject
{
    /// <summary>The placeholder that shows this object, if any.</summary>
    public UIObject? owner { get; internal set; }

    /// <summary>Whether the hit test may stop at the placeholder because of this object.</summary>
    public bool touchable { get; set; } = true;

    /// <summary>Draws over the owner's box (size given) under its transform.</summary>
    public abstract void Draw(UiDrawContext context, Matrix3x2 matrix, float alpha, Vector2 size);

    internal virtual void OnStageChanged(bool onStage) { }

    public virtual void Dispose() { }
}
