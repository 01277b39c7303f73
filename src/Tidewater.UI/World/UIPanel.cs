using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI.Display;
using Tidewater.UI.Package;

namespace Tidewater.UI.World;

/// <summary>
/// Shows a package component in the world, at its scene object's place as the main camera sees it
/// (one UI pixel is 1/<see cref="pixelsPerUnit"/> world units at scale 1). Panels draw under the stage,
/// in increasing <see cref="sortingOrder"/>. Map items put one on a child named "UIPanel".
/// </summary>
public sealed class UIPanel : Behaviour
{
    /// <summary>The child name map items look for.</summary>
    public const string ChildName = "UIPanel";

    private static readonly List<UIPanel> s_panels = new();
    private static bool s_dirtyOrder;

    public string packageName = "";
    public string componentName = "";
    public int sortingOrder;
    public float pixelsPerUnit = 100f;

    /// <summary>The panel's root UI object, created from the package component (null until then or when missing).</summary>
    public UIComponent? ui { get; private set; }

    /// <summary>Panels created and not destroyed, in drawing order.</summary>
    public static IReadOnlyList<UIPanel> panels
    {
        get
        {
            SortIfNeeded();
            return s_panels;
        }
    }

    /// <summary>Makes the UI now (normally at start); nothing when it exists or the package is not loaded.</summary>
    public void CreateUI()
    {
        if (ui is not null) return;
        if (!UIPackage.HasPackage(packageName))
        {
            Log.Warning($"UIPanel {SceneObject.Name}: package \"{packageName}\" is not loaded");
            return;
        }
        var obj = UIPackage.CreateObject(packageName, componentName);
        if (obj is not UIComponent com)
        {
            Log.Warning($"UIPanel {SceneObject.Name}: \"{componentName}\" is not a component of {packageName}");
            obj?.Dispose();
            return;
        }
        ui = com;
        com.SetOnStage(true);
    }

    /// <summary>Sets the order among panels; with <paramref name="apply"/> the drawing order changes at once.</summary>
    public void SetSortingOrder(int value, bool apply)
    {
        sortingOrder = value;
        if (apply) ApplySortingOrder();
        else s_dirtyOrder = true;
    }

    /// <summary>Re-sorts the panels by their orders now.</summary>
    public void ApplySortingOrder()
    {
        s_dirtyOrder = true;
        SortIfNeeded();
    }

    protected override void Awake()
    {
        if (!s_panels.Contains(this)) s_panels.Add(this);
        s_dirtyOrder = true;
        CreateUI();
    }

    protected override void OnDestroy()
    {
        s_panels.Remove(this);
        ui?.SetOnStage(false);
        ui?.Dispose();
        ui = null;
    }

    /// <summary>The screen transform of the panel's UI, or null when no camera shows it.</summary>
    public Matrix3x2? ScreenMatrix(float screenHeight) => ScreenMatrix(screenHeight, Camera.Main);

    private Matrix3x2? ScreenMatrix(float screenHeight, Camera? cam)
    {
        if (cam is null) return null;
        var view = cam.View;
        var p = view.WorldToScreen(Transform.Position);
        var px = view.WorldToScreen(Transform.Position + Transform.Right * Transform.LossyScale.X);
        float k = Vector2.Distance(new Vector2(px.X, px.Y), new Vector2(p.X, p.Y)) / pixelsPerUnit;
        if (k <= 0 || float.IsNaN(k)) return null;
        return Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(p.X, screenHeight - p.Y);
    }

    internal static void DrawAll(UiDrawContext context)
    {
        // Finding the main camera walks the scene, so once per frame rather than once per panel.
        var cam = Camera.Main;
        foreach (var p in panels)
        {
            if (p.ui is null || !p.IsActiveAndEnabled) continue;
            if (p.ScreenMatrix(context.targetHeight, cam) is { } m) context.DrawObject(p.ui, m, 1f);
        }
    }

    internal static void TickAll()
    {
        foreach (var p in s_panels.ToArray())
            if (p.ui is not null && p.IsActiveAndEnabled) p.ui.Tick();
    }

    private static void SortIfNeeded()
    {
        if (!s_dirtyOrder) return;
        s_dirtyOrder = false;
        var sorted = s_panels.Select((p, i) => (p, i)).OrderBy(x => x.p.sortingOrder).ThenBy(x => x.i).Select(x => x.p).ToList();
        s_panels.Clear();
        s_panels.AddRange(sorted);
    }
}
