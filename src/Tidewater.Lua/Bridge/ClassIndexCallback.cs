using System.Runtime.CompilerServices;

namespace Tidewater.Lua.Bridge;

/// <summary>Class[key] for a static member that is not a method (methods sit in the class table itself), as
/// one C closure: a static property or field is read at once, an event gives its proxy, anything else is
/// an error in the script that indexed.</summary>
internal sealed class ClassIndexCallback(LuaState state, string typeName, MemberKeys<LuaCallback> keys)
    : LuaCallback(state, "index")
{
    // not inlined into the dispatcher's try block, where its P/Invokes would not be inlined
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal override int Invoke(IntPtr L)
    {
        var e = keys.Find(L, 2);
        if (e is GetterCallback g)
            return g.Member.Getter(State, L, null, 0, 0);
        if (e is not null)
            return InstanceIndexCallback.Forward(e, L);
        throw new LuaBridgeException($"'{InstanceIndexCallback.KeyText(L, 2)}' is not a member of {typeName}");
    }
}
