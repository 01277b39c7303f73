namespace Tidewater.Lua.Tests;

/// <summary>Members of every number and boolean kind, for the entries that read them in place.</summary>
public class Vessel
{
    public double Speed { get; set; }
    public bool Docked { get; set; }
    public float Trim { get; set; }
    public byte Flags { get; set; }
    public long Tonnage { get; set; }
    public short Heel { get; set; }
    public virtual double Draft { get; set; } = 2;

    public virtual int Crew() => 3;

    public int Berth(int deck, bool upper) => deck * 2 + (upper ? 1 : 0);

    public void Moor(uint line) => Tonnage = line;

    public static int Sum3(int a, short b, sbyte c) => a + b + c;

    public static uint Unsigned(uint v) => v;

    public static ushort Half(ushort v) => (ushort)(v / 2);

    public static double NotANumber() => double.NaN;

    public static double Echo(double v) => v;

    public static bool Not(bool b) => !b;

    public static void Sink(double v) => Sunk = v;

    public static int Fail(int code) => throw new InvalidOperationException($"failed with {code}");

    public static double Sunk;

    public string Label { get; private set; } = "";

    public void Rename(string? name) => Label = name ?? "(none)";

    public static int Count(string? s, int times) => (s?.Length ?? -1) * times;

    public static double Scale(int v) => v * 10;

    public static double Scale(double v) => v * 100;

    public static double Scale(string? s) => s?.Length ?? -1;

    public double Mix(int a) => a + Speed;

    public double Mix(bool b) => b ? -1 : -2;
}

/// <summary>A subclass: inherited members take the general entries, overrides must run.</summary>
public sealed class Tug : Vessel
{
    public override double Draft { get; set; } = 5;

    public override int Crew() => 7;
}

/// <summary>A subclass overriding nothing: the inherited virtual members must still dispatch.</summary>
public class Barge : Vessel;

/// <summary>Members taking and giving value-table structs, alone and mixed with numbers, for the typed entries.</summary>
public static class Chart
{
    private static Vec3 mark;

    public static Vec3 Shift(Vec3 v, double d) => new(v.X + (float)d, v.Y, v.Z);

    public static double Span(Vec3 a, Vec3 b) =>
        Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) + (a.Z - b.Z) * (a.Z - b.Z));

    public static Rgba Fade(Rgba c) => new(c.R / 2, c.G / 2, c.B / 2, c.A);

    public static void Mark(Vec3 v) => mark = v;

    public static Vec3 LastMark() => mark;

    public static double Nudge(Vec3 v) => v.X + v.Y + v.Z;

    public static double Nudge(double d) => -d;
}

/// <summary>An instance member with a value-table parameter and result.</summary>
public sealed class Helm
{
    public float Turn { get; set; } = 1;

    public Vec3 Steer(Vec3 v) => new(v.X * Turn, v.Y, v.Z * Turn);
}
