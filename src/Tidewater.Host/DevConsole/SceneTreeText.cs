using System.Text;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.DevConsole;

/// <summary>The frame inspector's text: the scene tree, one object a line, indented, with its components.</summary>
public static class SceneTreeText
{
    /// <summary>At most <paramref name="maxLines"/> lines of the active scene's tree.</summary>
    public static List<string> Build(int maxLines)
    {
        var lines = new List<string>();
        foreach (var root in Scene.Active.RootObjects.ToArray())
            if (!Add(root, 0, lines, maxLines)) break;
        return lines;
    }

    private static bool Add(SceneObject o, int depth, List<string> lines, int maxLines)
    {
        if (lines.Count >= maxLines)
        {
            lines.Add("…");
            return false;
        }
        var sb = new StringBuilder();
        sb.Append(' ', depth * 2).Append(o.ActiveSelf ? "" : "(inactive) ").Append(o.Name).Append("  [");
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(comps[i].GetType().Name);
        }
        lines.Add(sb.Append(']').ToString());
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!Add(t.GetChild(i).SceneObject, depth + 1, lines, maxLines)) return false;
        return true;
    }
}
