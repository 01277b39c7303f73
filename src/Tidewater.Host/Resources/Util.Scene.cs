using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>The descendant of <paramref name="go"/> at the path <paramref name="subnode"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) =>
        Live(go) ? go!.Transform.Find(subnode)?.SceneObject : null;

    /// <summary>The object at the path <paramref name="subnode"/> under <paramref name="go"/>'s parent, or null.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) =>
        Live(go) ? go!.Transform.Parent?.Find(subnode)?.SceneObject : null;

    /// <summary>The <typeparamref name="T"/> on the descendant of <paramref name="go"/> at <paramref name="subnode"/>, or null.</summary>
    public static T? Get<T>(SceneObject? go, string subnode)
        where T : Component =>
        Child(go, subnode)?.GetComponent<T>();

    /// <summary>Replaces every <typeparamref name="T"/> on <paramref name="go"/> by one fresh component.</summary>
    public static T? Add<T>(SceneObject? go)
        where T : Component, new()
    {
        if (!Live(go))
            return null;
        // Removed now, not at the end of the frame, so the fresh component is the only one at once.
        foreach (var old in go!.GetComponents<T>())
            EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    /// <summary>Destroys every child of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (!Live(go))
            return;
        var t = go!.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    private static bool Live(SceneObject? go) => EngineObject.Live(go);
}
