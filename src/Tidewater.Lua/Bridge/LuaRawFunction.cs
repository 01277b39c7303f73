using Tidewater.Lua.Values;

namespace Tidewater.Lua.Bridge;

/// <summary>A host function that reads its arguments (stack indices 1 to Top) and pushes its results
/// through the stack itself; returns the number of results pushed.</summary>
/// <remarks>
/// For functions that must see Lua values exactly as Lua holds them (a value dump, for instance). It runs
/// behind the same boundary as every exported member: an exception becomes a Lua error raised in the
/// calling script.
/// </remarks>
public delegate int LuaRawFunction(LuaStack stack);
