namespace Tidewater.Bundler;

/// <summary>What kind of folder a bundle was made from; scripts are compiled, everything else imported.</summary>
public enum SourceKind { Assets, Lua, Resources }

/// <summary>A bundle to build: its name and its files.</summary>
public sealed class SourceBundle(string name, SourceKind kind)
{
    public string Name { get; } = name;
    public SourceKind Kind { get; } = kind;
    public List<SourceFile> Files { get; } = new();
}
