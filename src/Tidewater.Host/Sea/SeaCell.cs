namespace Tidewater.Host.Sea;

/// <summary>A cell of the sea grid; cell (x, y) is centred on the sea map's point (x, y), y growing upward.</summary>
public readonly struct SeaCell(int x, int y) : IEquatable<SeaCell>
{
    public readonly int x = x;
    public readonly int y = y;

    public bool Equals(SeaCell other) => x == other.x && y == other.y;

    public override bool Equals(object? obj) => obj is SeaCell c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(SeaCell a, SeaCell b) => a.Equals(b);

    public static bool operator !=(SeaCell a, SeaCell b) => !a.Equals(b);

    public override string ToString() => "(" + x + "," + y + ")";
}
