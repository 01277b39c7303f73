using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>A property or field with its compiled getter and setter (each built on first use).</summary>
internal sealed class MemberAccessor(MemberInfo member, bool canRead, bool canWrite)
{
    private Invoker? getter;
    private Invoker? setter;

    internal MemberInfo Member { get; } = member;
    internal string Name => Member.Name;
    internal bool CanRead { get; } = canRead;
    internal bool CanWrite { get; } = canWrite;

    internal Invoker Getter => getter ??= InvokerCompiler.Getter(Member, Name);
    internal Invoker Setter => setter ??= InvokerCompiler.Setter(Member, Name);
}
