namespace Tidewater.UI;

/// <summary>
/// The root of the UI tree, as big as the screen (in stage units). Everything on stage is under it.
/// </summary>
public sealed class UIRoot : UIComponent
{
    private static UIRoot? s_inst;

    private UIRoot()
    {
        name = "UIRoot";
        touchable = true;
    }

    /// <summary>The root of the stage, created with the stage.</summary>
    public static UIRoot inst => s_inst ??= Stage.inst.root;

    internal static void Forget() => s_inst = null;

    internal static UIRoot Create()
    {
        s_inst = new UIRoot();
        s_inst.SetOnStage(true);
        return s_inst;
    }

    /// <summary>
    /// The UI is laid out right to left (Arabic builds): models placed into the UI mirror their depth
    /// and text paragraphs run from the right.
    /// </summary>
    public bool isRightToLeft { get; set; }

    /// <summary>Screen pixels per stage unit; 1 unless a design resolution is set.</summary>
    public float contentScaleFactor { get; private set; } = 1f;

    /// <summary>
    /// Scales the stage so the design size fits the screen (by the smaller ratio, so nothing is cut off).
    /// </summary>
    public void SetContentScaleFactor(int designWidth, int designHeight)
    {
        if (designWidth <= 0 || designHeight <= 0) return;
        var st = Stage.inst;
        contentScaleFactor = Math.Min((float)st.screenWidth / designWidth, (float)st.screenHeight / designHeight);
        st.SyncSize();
    }

    internal void ApplyScreen(int screenWidth, int screenHeight) =>
        SetSize(screenWidth / contentScaleFactor, screenHeight / contentScaleFactor);

    /// <summary>The touchable object under a stage point, never the root itself.</summary>
    protected internal override UIObject? HitTest(System.Numerics.Vector2 stagePoint)
    {
        var hit = base.HitTest(stagePoint);
        return hit == this ? null : hit;
    }

    public override void Dispose() { }
}
