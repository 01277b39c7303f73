using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.UI;
using Tidewater.UI.World;

namespace Tidewater.Host.Map;

/// <summary>Diagnostics: logs the title of the "n0" button of the UI panel on a 3D object clicked with the mouse.</summary>
public class MainRay : Behaviour
{
    private UIComponent? mainUI;

    /// <summary>The UI component last found (kept for inspection).</summary>
    public UIComponent? MainUI => mainUI;

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0))
            return;
        var cam = Camera.Main;
        if (cam is null)
            return;
        var (origin, direction) = cam.ScreenPointToRay(new System.Numerics.Vector3(Input.MousePosition, 0));
        if (!Physics.Raycast(new Ray(origin, direction), out var hit))
            return;
        var t = hit.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.GetComponent<UIPanel>() is not { } panel)
                continue;
            if (panel.ui?.GetChild("n0") is Button button)
            {
                mainUI = panel.ui;
                PlayUI(button);
            }
            return;
        }
    }

    /// <summary>Writes the button's title to the log.</summary>
    public void PlayUI(Button control)
    {
        if (control is not null)
            Log.Info(control.title);
    }
}
