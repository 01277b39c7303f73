using System.Globalization;
using System.Reflection;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary><paramref name="o"/> as a float rounded to two decimals, a half going to the even neighbour.</summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    private static System.Random s_random = System.Random.Shared;

    /// <summary>A uniform integer with min ≤ r &lt; max.</summary>
    public static int Random(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A uniform float with min ≤ r ≤ max.</summary>
    public static float Random(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>Fills <paramref name="bytes"/> from the same generator (ids that a replay must make again alike).</summary>
    internal static void RandomBytes(Span<byte> bytes) => s_random.NextBytes(bytes);

    /// <summary>Makes <see cref="Random(int, int)"/> repeat the sequence of <paramref name="seed"/> (a recorded run and its
    /// replay draw the same numbers); null goes back to the shared generator.</summary>
    internal static void SeedRandom(int? seed) => s_random = seed is { } s ? new System.Random(s) : System.Random.Shared;

    /// <summary>The text after the last "_" (unchanged without one).</summary>
    public static string Uid(string uid)
    {
        if (uid is null)
            return string.Empty;
        int i = uid.LastIndexOf('_');
        return i >= 0 ? uid[(i + 1)..] : uid;
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static List<string> ListString() => new();

    public static Dictionary<string, string> NewStringDict() => new();

    public static Dictionary<string, int> NewIntDict() => new();

    public static List<object> ListStringToList(List<string> data) => data is null ? new() : data.Cast<object>().ToList();

    /// <summary>The entry under <paramref name="key"/>; a missing key is an error.</summary>
    public static List<object> GetListFromDict(Dictionary<string, List<object>> infos, string key) => infos[key];

    /// <summary>The entry under <paramref name="key"/>; a missing key is an error.</summary>
    public static object GetObjectFromDict(Dictionary<string, object> infos, string key) => infos[key];

    /// <summary>True when <paramref name="instance"/> has a public property <paramref name="field_name"/> whose value is not null.</summary>
    public static bool GetFieldChecker(object? instance, string field_name)
    {
        if (instance is null || string.IsNullOrEmpty(field_name))
            return false;
        var property = instance.GetType().GetProperty(field_name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (property is null || property.GetIndexParameters().Length > 0)
            return false;
        try
        {
            return property.GetValue(instance) is not null;
        }
        catch (TargetInvocationException)
        {
            return false;
        }
    }
}
