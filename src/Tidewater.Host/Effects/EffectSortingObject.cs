using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Effects;

/// <summary>Sets a renderer's sorting order from the effect template.</summary>
public class EffectSortingObject : Behaviour
{
    public bool isAllowCustom;
    public int sortIndex;
    public Renderer? r;

    // Carried by effect templates for their tools; nothing here reads them.
    [TemplateField] private int curIndex = 0;
    [TemplateField] private bool isChild = false;

    /// <summary>The template's private values, as loaded.</summary>
    public (int CurIndex, bool IsChild) TemplateValues => (curIndex, isChild);

    protected override void Start()
    {
        if (r is null || !r.IsAlive)
            r = GetComponent<Renderer>();
        if (r is not null)
            r.SortingOrder = sortIndex;
    }
}
