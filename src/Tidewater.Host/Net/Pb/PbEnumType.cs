namespace Tidewater.Host.Net.Pb;

/// <summary>An enum type: names to numbers and back (the first name declared wins for a number).</summary>
public sealed class PbEnumType(string fullName)
{
    public string FullName { get; } = fullName;
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = [];

    /// <summary>The first declared value; the default of a proto3 enum field.</summary>
    public int FirstNumber { get; set; }

    public void Add(string name, int number)
    {
        if (ByName.Count == 0)
            FirstNumber = number;
        ByName[name] = number;
        ByNumber.TryAdd(number, name);
    }
}
