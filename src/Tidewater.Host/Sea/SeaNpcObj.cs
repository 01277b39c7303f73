using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI;
using Tidewater.UI.World;

namespace Tidewater.Host.Sea;

/// <summary>An NPC marker on the sea map: its id, an opened or unopened look, a name label and a box hit area.</summary>
public class SeaNpcObj : Behaviour
{
    /// <summary>Shown while the NPC is not opened.</summary>
    public Transform? notOpenState;

    /// <summary>Shown once the NPC is opened.</summary>
    public Transform? hasOpenState;

    private string npcId = string.Empty;
    private BoxCollider2D? npcCollider;
    private Vector2 checkPoint;
    private bool _hasOpne;
    private UIComponent? _mainView;
    private UIPanel? _panel;

    public void SetNpcId(string id) => npcId = id ?? string.Empty;

    public string GetNpcId() => npcId;

    /// <summary>Stores the opened state and shows the matching look.</summary>
    public void setNpcOpen(bool value)
    {
        _hasOpne = value;
        if (hasOpenState is { IsAlive: true })
            hasOpenState.SceneObject.SetActive(value);
        if (notOpenState is { IsAlive: true })
            notOpenState.SceneObject.SetActive(!value);
    }

    public bool hasOpne() => _hasOpne;

    /// <summary>Whether the marker's box hit area holds the world point; false without one.</summary>
    public bool CheckPos(float x, float y)
    {
        checkPoint = new Vector2(x, y);
        if (npcCollider is null || !npcCollider.IsAlive)
            npcCollider = GetComponent<BoxCollider2D>();
        return npcCollider is not null && npcCollider.OverlapPoint(checkPoint);
    }

    /// <summary>The root UI object of the marker's panel (found once among its active objects), or null.</summary>
    public UIComponent? getComponent()
    {
        if (_mainView is not null && !_mainView.isDisposed)
            return _mainView;
        _panel ??= GetComponentInChildren<UIPanel>();
        if (_panel is null)
            return null;
        _panel.CreateUI();
        _mainView = _panel.ui;
        return _mainView;
    }

    /// <summary>Writes <paramref name="name"/> into the panel's "title" text; nothing without one.</summary>
    public void SetNpcName(string name)
    {
        if (getComponent()?.GetChild("title") is TextField title)
            title.text = name ?? string.Empty;
    }
}
