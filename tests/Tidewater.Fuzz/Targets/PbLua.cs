using Tidewater.Lua;

namespace Tidewater.Fuzz.Targets;

/// <summary>The one LuaJIT state the pb targets decode into, with a deep comparison of two tables.</summary>
internal static class PbLua
{
    private static LuaState? state;
    private static LuaFunction? same;
    private static int runs;

    public static LuaState State
    {
        get
        {
            if (state is null)
            {
                state = new LuaState();
                state.DoString("""
                    function same(a, b, path)
                      path = path or "msg"
                      if type(a) ~= type(b) then return path .. ": " .. type(a) .. " vs " .. type(b) end
                      if type(a) ~= "table" then
                        if a ~= b and not (a ~= a and b ~= b) then return path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
                        return nil
                      end
                      for k, v in pairs(a) do local d = same(v, b[k], path .. "." .. tostring(k)) if d then return d end end
                      for k in pairs(b) do if a[k] == nil then return path .. "." .. tostring(k) .. ": missing" end end
                    end
                    """, "=fuzz");
                same = state.GetFunction("same");
            }
            return state;
        }
    }

    /// <summary>Null when the tables hold the same values, else where they differ.</summary>
    public static string? Difference(LuaTable a, LuaTable b)
    {
        _ = State;
        return same!.Call(a, b) is [string d, ..] ? d : null;
    }

    /// <summary>Keeps the state small over millions of runs.</summary>
    public static void Tick()
    {
        if (++runs % 256 == 0)
            State.DoString("collectgarbage()", "=gc");
    }
}
