using System.Reflection;

namespace Tidewater.Host.Net.Mina;

/// <summary>One registration of an event: the target, the method name and the method resolved from it.</summary>
public sealed class Pair
{
    public object obj = null!;
    public string funcname = "";
    public MethodInfo method = null!;

    /// <summary>The method as a direct call (built once from <see cref="method"/>).</summary>
    internal Action<object, object?[]> invoke = null!;

    /// <summary>The target as a frame listener, when it is one.</summary>
    internal IFrameListener? frame;
}
