using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Lua;

namespace Tidewater.Host.Lua.HotReload;

/// <summary>
/// Developer hot reload: recompiles a changed script and swaps its functions into the modules already
/// loaded. Module tables stay the same tables; each replaced function shares the old one's upvalues by name
/// (locals holding state such as a screen or a counter keep their values), except upvalues that hold
/// functions, which take the new code. A script that does not compile is refused with its message and
/// nothing changes; one that raises while running has its swaps undone.
/// </summary>
public sealed class LiveReload
{
    private const string Helper = """
        local function join(new, old)
          if type(new) ~= "function" or type(old) ~= "function" or new == old then return end
          local names = {}
          for j = 1, 255 do
            local n = debug.getupvalue(old, j)
            if n == nil then break end
            names[n] = j
          end
          for i = 1, 255 do
            local n, v = debug.getupvalue(new, i)
            if n == nil then break end
            local j = names[n]
            if j and type(v) ~= "function" then debug.upvaluejoin(new, i, old, j) end
          end
        end
        local function snapshot()
          local snap = {}
          local function take(t)
            if type(t) ~= "table" or snap[t] then return end
            local fns = {}
            for k, v in pairs(t) do if type(v) == "function" then fns[k] = v end end
            snap[t] = fns
          end
          for _, v in pairs(_G) do take(v) end
          for _, v in pairs(package.loaded) do take(v) end
          return snap
        end
        local function merge(live, fresh, swapped)
          for k, v in pairs(fresh) do
            if type(v) == "function" then
              join(v, rawget(live, k))
              rawset(live, k, v)
              swapped[#swapped + 1] = k
            elseif rawget(live, k) == nil then
              rawset(live, k, v)
            end
          end
        end
        return function(name, src)
          local f, err = loadstring(src, "@" .. name)
          if not f then return false, err end
          local snap = snapshot()
          local env = setmetatable({}, { __index = _G })
          setfenv(f, env)
          local ok, result = xpcall(f, debug.traceback)
          if not ok then
            for t, fns in pairs(snap) do for k, v in pairs(fns) do rawset(t, k, v) end end
            return false, result
          end
          local count = 0
          -- functions written straight into live tables (function M.f() with M = M or {})
          for t, fns in pairs(snap) do
            for k, old in pairs(fns) do
              local now = rawget(t, k)
              if now ~= old and type(now) == "function" then join(now, old); count = count + 1 end
            end
          end
          -- globals the chunk assigned
          for k, v in pairs(env) do
            local live = rawget(_G, k)
            if type(v) == "table" and type(live) == "table" and v ~= live then
              local swapped = {}
              merge(live, v, swapped)
              count = count + #swapped
            elseif type(v) == "function" and type(live) == "function" then
              join(v, live); rawset(_G, k, v); count = count + 1
            elseif live == nil then
              rawset(_G, k, v)
            elseif type(v) ~= "table" and type(v) ~= "function" then
              -- plain values already set keep the running state
            end
          end
          -- a module that returns its table
          local key = string.gsub(name, "%.lua$", "")
          local loaded = package.loaded[key]
          if type(result) == "table" and type(loaded) == "table" and result ~= loaded then
            local swapped = {}
            merge(loaded, result, swapped)
            count = count + #swapped
          end
          return true, count
        end
        """;

    private LuaState? _state;
    private LuaFunction? _swap;

    /// <summary>Swaps <paramref name="source"/> in as the script <paramref name="name"/> ("Screens/Home.lua").
    /// True and the number of functions replaced, or false and the compile or run error.</summary>
    public (bool Ok, string Message) Reload(LuaState state, string name, string source)
    {
        ArgumentNullException.ThrowIfNull(state);
        try
        {
            if (_swap is null || !ReferenceEquals(_state, state))
            {
                _swap?.Dispose();
                var made = state.DoString(Helper, "=hot reload");
                _swap = made.Length > 0 && made[0] is LuaFunction f ? f : throw new InvalidOperationException("the reload helper did not load");
                _state = state;
            }
            var r = _swap.Call(name, source ?? string.Empty);
            bool ok = r.Length > 0 && r[0] is true;
            var detail = r.Length > 1 ? Convert.ToString(r[1], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
            if (ok)
            {
                Log.Info($"Hot reload: {name}, {detail} functions replaced");
                return (true, detail);
            }
            Log.Error($"Hot reload refused {name}; the old code keeps running: {detail}");
            return (false, detail);
        }
        catch (LuaException e)
        {
            Log.Error($"Hot reload refused {name}; the old code keeps running: {e.Message}");
            return (false, e.Message);
        }
    }

    /// <summary>Reloads a file under <paramref name="root"/> by its script name.</summary>
    public (bool Ok, string Message) ReloadFile(LuaState state, string root, string name)
    {
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(root, name), Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Hot reload: {name} could not be read: {e.Message}");
            return (false, e.Message);
        }
        return Reload(state, name, text);
    }
}
