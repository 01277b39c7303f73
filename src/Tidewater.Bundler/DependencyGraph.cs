namespace Tidewater.Bundler;

/// <summary>Bundle-to-bundle dependencies, with the file that caused each edge so a cycle can be reported by file.</summary>
public sealed class DependencyGraph
{
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges = new(StringComparer.Ordinal);

    public void AddBundle(string name)
    {
        if (!_edges.ContainsKey(name)) _edges[name] = new SortedDictionary<string, string>(StringComparer.Ordinal);
    }

    public void Add(string from, string to, string file)
    {
        AddBundle(from);
        _edges[from].TryAdd(to, file);
    }

    /// <summary>The direct dependencies of a bundle, sorted.</summary>
    public List<string> Direct(string name) => _edges.TryGetValue(name, out var e) ? e.Keys.ToList() : new List<string>();

    /// <summary>Reports every cycle found by a depth-first walk as "a -> b -> a", once for each file whose reference makes one of its edges.</summary>
    public void CheckCycles(BuildProblems problems)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the stack, 2 done
        var stack = new List<string>();
        foreach (var name in _edges.Keys) Visit(name, state, stack, problems);
    }

    private void Visit(string name, Dictionary<string, int> state, List<string> stack, BuildProblems problems)
    {
        if (state.TryGetValue(name, out var s) && s != 0) return;
        state[name] = 1;
        stack.Add(name);
        if (_edges.TryGetValue(name, out var edges))
        {
            foreach (var (to, file) in edges)
            {
                if (state.GetValueOrDefault(to) == 1)
                {
                    // Every file whose reference closes the loop gets the line, each seeing the whole cycle.
                    var cycle = stack.Skip(stack.IndexOf(to)).Append(to).ToList();
                    var text = "dependency cycle: " + string.Join(" -> ", cycle);
                    for (int i = 0; i + 1 < cycle.Count; i++) problems.Add(_edges[cycle[i]][cycle[i + 1]], text);
                    continue;
                }
                Visit(to, state, stack, problems);
            }
        }
        stack.RemoveAt(stack.Count - 1);
        state[name] = 2;
    }
}
