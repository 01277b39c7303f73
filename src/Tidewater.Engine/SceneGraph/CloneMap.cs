namespace Tidewater.Engine.SceneGraph;

/// <summary>Originals to copies during one Instantiate, so references inside the copied tree point at the copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it was part of the copied tree, else the original itself.</summary>
    public EngineObject? Resolve(EngineObject? original) =>
        original is not null && _map.TryGetValue(original, out var copy) ? copy : original;

    /// <summary>Maps a field value: scene references into the copy, arrays and lists copied element by element.</summary>
    public object? MapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return Resolve(eo);
            case string: return value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(MapValue(array.GetValue(i)), i);
                return copy;
            }
            case System.Collections.IList list when value.GetType().IsGenericType &&
                                                    value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item));
                return copy;
            }
            default: return value;
        }
    }
}
