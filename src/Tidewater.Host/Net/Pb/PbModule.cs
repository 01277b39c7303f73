/*
 * Builds the pb module in two layers. Build creates one registry and one decoder, wraps them in
 * host functions stored in a raw table, then runs the Lua shim, which fills the module table with
 * functions that call the raw ones. The raw functions return one value at most; load and decode
 * return an error text or null, and type and decode write into a table the shim passes in. Types
 * must be loaded before encode or decode can find them, and options stay in the registry until
 * changed.
 */
using Tidewater.Lua;

namespace Tidewater.Host.Net.Pb;

/// <summary>The Lua module "pb": protobuf encode and decode over loaded descriptor sets.
/// <list type="bullet">
/// <item><c>pb.load(descriptor_set_bytes)</c> → true, or false and an error message</item>
/// <item><c>pb.encode(type_name, table)</c> → bytes (raises on a value that does not fit its field)</item>
/// <item><c>pb.decode(type_name, bytes)</c> → table, or nil and an error message</item>
/// <item><c>pb.clear([type_name])</c>, <c>pb.type(name)</c> → full name, base name, "message"/"enum"/"map"</item>
/// <item><c>pb.enum(type, name_or_number)</c> → the number or the name, nil when unknown</item>
/// <item><c>pb.option(name)</c>: "enum_as_name", "enum_as_value", "use_default_values", "no_default_values"</item>
/// </list>
/// Each Lua state that opens the module gets its own set of types.</summary>
public static class PbModule
{
    // multiple results and (nil, err) pairs are shaped on the Lua side
    private const string Shim = """
        local raw, M = ...
        function M.load(data)
          if type(data) ~= "string" then return false, "descriptor set bytes expected" end
          local err = raw.load(data)
          if err then return false, err end
          return true
        end
        function M.encode(name, t)
          if type(t) ~= "table" then error("table expected for '" .. tostring(name) .. "'", 2) end
          local ok, r = pcall(raw.encode, tostring(name), t)
          if not ok then error(r, 2) end
          return r
        end
        function M.decode(name, data)
          if type(data) ~= "string" then return nil, "string expected" end
          local out = {}
          local err = raw.decode(tostring(name), data, out)
          if err then return nil, err end
          return out
        end
        function M.clear(name) raw.clear(name) end
        function M.type(name)
          local out = {}
          if raw.type(tostring(name), out) then return out[1], out[2], out[3] end
        end
        function M.enum(name, v) return raw.enum(tostring(name), v) end
        function M.option(o) return raw.option(tostring(o)) end
        return M
        """;

    /// <summary>Registers "pb" as a host module of <paramref name="state"/>, to be opened by name.</summary>
    public static void Register(LuaState state) => state.RegisterHostModule("pb", Build);

    /// <summary>Fills the module table.</summary>
    public static void Build(LuaState state, LuaTable module)
    {
        // Captured by the functions below, so loaded types and options last as long as those
        // functions and are not shared with another Build call.
        var registry = new PbRegistry();
        var decoder = new PbDecoder(state, registry);
        // Only this handle is released when Build ends; the shim's functions hold the table itself
        // as an upvalue.
        using var raw = state.NewTable();
        Set(state, raw, "load", new Func<byte[], string?>(data =>
        {
            try
            {
                registry.Load(data);
                return null;
            }
            catch (PbException e)
            {
                // Bad descriptor bytes become a return value here, which the shim turns into false
                // and the message.
                return e.Message;
            }
        }));
        Set(state, raw, "encode", new Func<string, LuaTable, byte[]>((name, table) =>
        {
            // The host owns the handle of a table argument, so each function that takes one
            // disposes it on every path.
            using (table)
            {
                // Encode reports failure by throwing: the shim catches the error with pcall and
                // raises it again at level 2, so that it points at the script line that called
                // pb.encode.
                var type = registry.FindMessage(name) ?? throw new PbException("type '" + name + "' does not exist");
                try
                {
                    return PbEncoder.Encode(type, table);
                }
                catch (PbException e)
                {
                    // Adds the type name, since the inner message names at most the field.
                    throw new PbException("encode '" + name + "': " + e.Message);
                }
            }
        }));
        Set(state, raw, "decode", new Func<string, byte[], LuaTable, string?>((name, data, output) =>
        {
            using (output)
            {
                var type = registry.FindMessage(name);
                if (type is null)
                    return "type '" + name + "' does not exist";
                try
                {
                    // The shim hands in a new table and drops it when an error text comes back, so
                    // a half-filled result does not reach the script.
                    decoder.DecodeInto(type, data, output);
                    return null;
                }
                catch (PbException e)
                {
                    return "decode '" + name + "': " + e.Message;
                }
            }
        }));
        Set(state, raw, "clear", new Action<string?>(name =>
        {
            // Without a name all types are dropped, with one only that type.
            if (name is null)
                registry.Clear();
            else
                registry.Clear(name);
        }));
        Set(state, raw, "type", new Func<string, LuaTable, bool>((name, output) =>
        {
            using (output)
            {
                string kind, full;
                // Messages are looked up first, so a name found as both is reported as a message.
                if (registry.FindMessage(name) is { } m)
                    (kind, full) = (m.IsMapEntry ? "map" : "message", m.FullName);
                else if (registry.FindEnum(name) is { } e)
                    (kind, full) = ("enum", e.FullName);
                else
                    return false;
                // For "game.Hero" the three slots become ".game.Hero", "Hero" and "message". A
                // name without a dot is its own base name, because LastIndexOf gives -1 and the
                // slice starts at 0.
                output.RawSet(1.0, "." + full);
                output.RawSet(2.0, full[(full.LastIndexOf('.') + 1)..]);
                output.RawSet(3.0, kind);
                return true;
            }
        }));
        Set(state, raw, "enum", new Func<string, object?, object?>((name, v) =>
        {
            var e = registry.FindEnum(name);
            if (e is null)
                return null;
            // A name gives its number, as a double like other Lua numbers, and a number gives its
            // name. The guard lets only whole numbers within int range reach the cast, so 1.5
            // gives nil.
            return v switch
            {
                string s => e.ByName.TryGetValue(s, out var n) ? (double)n : null,
                double d when d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue => e.ByNumber.GetValueOrDefault((int)d),
                _ => null,
            };
        }));
        // The switches affect later decodes only. The encoder does not consult the registry and
        // takes enum names and numbers alike.
        Set(state, raw, "option", new Func<string, bool>(o =>
        {
            switch (o)
            {
                case "enum_as_name":
                    registry.EnumAsName = true;
                    return true;
                case "enum_as_value":
                    registry.EnumAsName = false;
                    return true;
                case "use_default_values":
                    registry.DefaultValues = true;
                    return true;
                case "no_default_values":
                    registry.DefaultValues = false;
                    return true;
                default:
                    return false;
            }
        }));
        // The leading = makes Lua show the chunk name as plain "pb" in error messages. The shim
        // has to run after all raw functions are set only in so far as scripts may call them once
        // Build returns.
        using var shim = state.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Shim), "=pb");
        // The shim returns the module table again, and that extra handle is released here.
        foreach (var r in shim.Call(raw, module))
            (r as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The table keeps the function alive after the local handle is disposed.
    /// </summary>
    private static void Set(LuaState state, LuaTable raw, string name, Delegate function)
    {
        using var f = state.CreateFunction(function);
        raw.RawSet(name, f);
    }
}
