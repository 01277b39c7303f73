using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Lua;

namespace Tidewater.Host.Lua.HotReload;

/// <summary>
/// Developer hot reload: recompiles a changed script and swaps its functions into the modules already
/// loaded. Module tables stay the same tables; each replaced function shares the old one's upvalues by name
/// (locals holding state such as a screen or a counter keep their values); upvalues holding local functions
/// keep the new code, joined the same way. Data fields the script sets again at its top (<c>M.view = nil</c>) keep
/// their running values; new fields are added. A script that does not compile is refused with its message and
/// nothing changes; one that raises while running has its changes undone.
/// </summary>
public sealed class LiveReload
{
    private const string Helper = """
        -- The new function takes the old one's upvalue cells by name; an upvalue holding a (new) local
        -- function keeps the new code but is joined the same way, so helpers see the running state too.
        -- Stripped byte code (scripts from bundles) has no upvalue names: then the cells pair by position,
        -- only when both have as many upvalues holding values of the same types.
        local function upvalues(f)
          local list = {}
          for i = 1, 255 do
            local n, v = debug.getupvalue(f, i)
            if n == nil then break end
            list[i] = { n, v }
          end
          return list
        end
        local function join(new, old, seen)
          if type(new) ~= "function" or type(old) ~= "function" or new == old then return end
          seen = seen or {}
          if seen[new] then return end
          seen[new] = true
          local nu, ou = upvalues(new), upvalues(old)
          local pairs_ = {}
          if #ou > 0 and ou[1][1] ~= "" then
            local at = {}
            for j, u in ipairs(ou) do at[u[1]] = j end
            for i, u in ipairs(nu) do if at[u[1]] then pairs_[#pairs_ + 1] = { i, at[u[1]] } end end
          else
            if #nu ~= #ou then return end
            for i = 1, #nu do
              if type(nu[i][2]) ~= type(ou[i][2]) then return end
              pairs_[i] = { i, i }
            end
          end
          for _, p in ipairs(pairs_) do
            local i, j = p[1], p[2]
            if type(nu[i][2]) == "function" then join(nu[i][2], ou[j][2], seen)
            else debug.upvaluejoin(new, i, old, j) end
          end
        end
        local function snapshot()
          local snap = {}
          local function take(t)
            if type(t) ~= "table" or snap[t] then return end
            local fields = {}
            for k, v in pairs(t) do fields[k] = v end
            snap[t] = fields
          end
          take(_G)
          for _, v in pairs(_G) do take(v) end
          for _, v in pairs(package.loaded) do take(v) end
          return snap
        end
        local function merge(live, fresh)
          local count = 0
          for k, v in pairs(fresh) do
            local old = rawget(live, k)
            if type(v) == "function" then
              join(v, old)
              rawset(live, k, v)
              count = count + 1
            elseif old == nil then
              rawset(live, k, v)
            end
          end
          return count
        end
        local function undo(snap)
          for t, fields in pairs(snap) do
            local added = {}
            for k in pairs(t) do if fields[k] == nil then added[#added + 1] = k end end
            for _, k in ipairs(added) do rawset(t, k, nil) end
            for k, v in pairs(fields) do rawset(t, k, v) end
          end
        end
        return function(name, src)
          local f, err = loadstring(src, "@" .. name)
          if not f then return false, err end
          local snap = snapshot()
          local ok, result = xpcall(f, debug.traceback)
          if not ok then
            undo(snap)
            return false, result
          end
          local count = 0
          -- What the chunk wrote into live tables (globals included): functions are joined to the ones they
          -- replace, a table put where a table was is merged into the old one, and data set again at the top
          -- (M.view = nil, counter = 0) goes back to its running value. New fields stay.
          for t, fields in pairs(snap) do
            for k, old in pairs(fields) do
              local now = rawget(t, k)
              if now ~= old then
                if type(now) == "function" and type(old) == "function" then
                  join(now, old)
                  count = count + 1
                elseif type(now) == "table" and type(old) == "table" then
                  count = count + merge(old, now)
                  rawset(t, k, old)
                elseif type(old) ~= "function" then
                  rawset(t, k, old)
                end
              end
            end
          end
          -- a module that returns its table
          local key = string.gsub(name, "%.lua$", "")
          local loaded = package.loaded[key]
          if type(result) == "table" and type(loaded) == "table" and result ~= loaded then
            count = count + merge(loaded, result)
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
