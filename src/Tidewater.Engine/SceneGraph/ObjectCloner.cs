/*
 * Copies a scene-object tree in two passes over one SceneBuilder. CopyShell first creates the
 * objects and live components, mapping each original to its copy. Clone then copies the stored
 * state, and Finish places the root and lets hooks run.
 */
namespace Tidewater.Engine.SceneGraph;

/// <summary>Deep copies of scene-object trees for Instantiate.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, out _);

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, out CloneMap map)
    {
        if (!original.IsAlive) throw new InvalidOperationException("cannot instantiate a destroyed object");
        map = new CloneMap();
        var builder = new SceneBuilder(original.Scene);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyShell(original, null, builder, map, pairs);
        root.Name = original.Name + "(Clone)";
        // State waits until the whole tree is mapped: a reference to a child not yet copied would
        // miss the map, and Resolve would return the original.
        foreach (var (from, to) in pairs) to.CopyFrom(from, map);
        return builder.Finish(root, parent, worldPositionStays);
    }

    private static SceneObject CopyShell(SceneObject source, SceneObject? parent, SceneBuilder builder, CloneMap map,
        List<(Component, Component)> pairs)
    {
        var copy = builder.Create(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        // The copy is still held and so already inactive; this sets the switch without running a
        // hook.
        if (!source.ActiveSelf) copy.SetActive(false);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        pairs.Add((source.Transform, copy.Transform));
        foreach (var c in source.Components)
        {
            // The builder's Create already made the copy's Transform, and Add throws for another.
            if (c is Transform || !c.IsAlive) continue;
            var cc = builder.Add(copy, c.GetType());
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
            CopyShell(source.Transform.GetChild(i).SceneObject, copy, builder, map, pairs);
        return copy;
    }
}
