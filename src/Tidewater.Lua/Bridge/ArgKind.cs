namespace Tidewater.Lua.Bridge;

/// <summary>How a host parameter type is matched against Lua values during overload choice.</summary>
internal enum ArgKind
{
    Integer,
    Float,
    Boolean,
    String,
    Char,
    Bytes,
    Enum,
    Delegate,
    Function,
    Table,
    Object,
    Host,
    Value,
    Array,
    List,
    Nullable,
}
