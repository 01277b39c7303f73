using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Something a camera draws: it turns itself into one draw command per camera. Cameras draw renderers
/// on layers their culling mask allows, ordered by <see cref="SortingOrder"/>, then the material's render
/// queue, then scene order (depth-first, siblings in order).
/// </summary>
public abstract class Renderer : Behaviour
{
    [TemplateField] private int _sortingOrder;
    [TemplateField] private Material? _sharedMaterial;
    [TemplateField] private bool _castShadows = true;
    [TemplateField] private bool _receiveShadows = true;
    private bool _ownsMaterial;

    // Where this renderer's draw entry sits; set when the scene's draw list is built.
    internal SceneDrawList? DrawList;
    internal int DrawIndex = -1;

    /// <summary>Order among renderers of one camera; lower draws first (further back).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; DrawStateChanged(); }
    }

    /// <summary>The material as assigned, possibly shared with other renderers; null draws with the default.</summary>
    public Material? SharedMaterial
    {
        get => EngineObject.Live(_sharedMaterial) ? _sharedMaterial : null;
        set { _sharedMaterial = value; _ownsMaterial = false; DrawStateChanged(); }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or the default), so changes
    /// affect only this renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || !EngineObject.Live(_sharedMaterial))
            {
                _sharedMaterial = new Material(SharedMaterial ?? DefaultMaterial);
                _ownsMaterial = true;
                DrawStateChanged();
            }
            return _sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The material drawn with now.</summary>
    public Material EffectiveMaterial => SharedMaterial ?? DefaultMaterial;

    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    public bool ReceiveShadows
    {
        get => _receiveShadows;
        set => _receiveShadows = value;
    }

    /// <summary>True when this renderer would be drawn by a camera that sees its layer.</summary>
    public bool IsVisible => IsActiveAndEnabled && HasContent;

    /// <summary>The material used when none is assigned.</summary>
    protected abstract Material DefaultMaterial { get; }

    /// <summary>False while there is nothing to draw (no sprite, no mesh).</summary>
    protected abstract bool HasContent { get; }

    /// <summary>
    /// Builds this renderer's draw command for one camera view, or null when nothing lands in the view;
    /// quads come from <paramref name="arena"/> so steady frames allocate nothing per renderer.
    /// </summary>
    internal abstract DrawCommand? BuildDrawCommand(in CameraView view, DrawCommandArena arena);

    /// <summary>
    /// Copies what a frame reads of this renderer into its draw entry. A renderer that fills no sprite is
    /// drawn through <see cref="BuildDrawCommand"/>; every setter of drawn state calls
    /// <see cref="DrawStateChanged"/> so the entry never lags.
    /// </summary>
    internal virtual void FillDrawEntry(ref DrawEntry entry)
    {
        entry = new DrawEntry
        {
            Renderer = this,
            Material = _sharedMaterial,
            SortingOrder = _sortingOrder,
            Slot = Transform.Slot,
            Enabled = IsActiveAndEnabled,
        };
    }

    /// <summary>Drawn state changed (a setter, enable or disable, fields filled by a template or a copy).</summary>
    internal void DrawStateChanged() => DrawList?.Refresh(this);

    internal override void EnabledStateChanged() => DrawStateChanged();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // A copied renderer shares the material until it asks for its own.
        _ownsMaterial = false;
        DrawStateChanged();
    }
}
