namespace Tidewater.Bundler;

/// <summary>The problems found so far, each naming a content file and the reason; any problem fails the build.</summary>
public sealed class BuildProblems
{
    private readonly List<string> _items = new();

    public IReadOnlyList<string> Items => _items;

    public bool Any => _items.Count > 0;

    public void Add(string file, string reason) => _items.Add($"{file}: {reason}");

    /// <summary>Stops the build when a phase found problems, so later phases do not pile up follow-on errors.</summary>
    public void ThrowIfAny()
    {
        if (Any) throw new BuildFailedException(this);
    }
}

/// <summary>The build stopped; <see cref="Problems"/> says why.</summary>
public sealed class BuildFailedException(BuildProblems problems)
    : Exception(string.Join(Environment.NewLine, problems.Items))
{
    public BuildProblems Problems { get; } = problems;
}
