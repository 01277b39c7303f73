using Tidewater.Host.Framework;

namespace Tidewater.Host.Lua;

/// <summary>Owns the Lua virtual machine (registry name "LuaManager").</summary>
public class LuaManager : Manager
{
}
