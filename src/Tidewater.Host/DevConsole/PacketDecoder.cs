using System.Globalization;
using Tidewater.Lua;

namespace Tidewater.Host.DevConsole;

/// <summary>
/// Describes recorded frames: time, channel, direction, command, size and, for game-server frames whose
/// message type is known, the decoded message. The type comes from the game's own pb module: the command's
/// name in <see cref="EventEnum"/> ("LOGIN", "CITY_INFO"), written as a message name ("Login", "CityInfo"),
/// with "Request" for sent and "Response" for received frames, or bare. Decoding runs the game's Lua state, so
/// it happens only while the packet page is shown, for the frames on it.
/// </summary>
public sealed class PacketDecoder
{
    private const string Helper = """
        local dump = ...
        return function(enum, sent, id, payload)
          local ok, pb = pcall(require, "pb")
          if not ok or type(pb) ~= "table" then return nil end
          local name = pb.enum(enum, id)
          if type(name) ~= "string" then return nil end
          local pkg = string.match(enum, "^(.*)%.[^.]+$")
          local camel = string.gsub(string.lower(name), "_?(%w)(%w*)", function(a, b) return string.upper(a) .. b end)
          local prefix = pkg and (pkg .. ".") or ""
          for _, candidate in ipairs({ prefix .. camel .. (sent and "Request" or "Response"), prefix .. camel }) do
            if pb.type(candidate) then
              local msg, err = pb.decode(candidate, payload)
              if msg == nil then return name .. " " .. candidate .. ": " .. tostring(err) end
              return name .. " " .. candidate .. " " .. dump(msg)
            end
          end
          return name
        end
        """;

    private LuaState? _state;
    private LuaFunction? _decode;
    private readonly Dictionary<PacketRecord, string> _cache = new(ReferenceEqualityComparer.Instance);

    /// <summary>The enum that names the game server's commands.</summary>
    public string EventEnum { get; set; } = "tidewater.EventId";

    /// <summary>The newest <paramref name="max"/> frames, one line each.</summary>
    public List<string> Describe(PacketRecord[] records, LuaState? state, int max)
    {
        var lines = new List<string>();
        int start = Math.Max(0, records.Length - max);
        for (int i = start; i < records.Length; i++)
            lines.Add(Describe(records[i], state));
        // Forget what scrolled out of the log.
        if (_cache.Count > PacketLog.Capacity * 2)
        {
            var kept = new HashSet<PacketRecord>(records, ReferenceEqualityComparer.Instance);
            foreach (var k in _cache.Keys.Where(k => !kept.Contains(k)).ToList()) _cache.Remove(k);
        }
        return lines;
    }

    /// <summary>One frame's line.</summary>
    public string Describe(PacketRecord r, LuaState? state)
    {
        if (_cache.TryGetValue(r, out var known)) return known;
        var head = string.Create(CultureInfo.InvariantCulture,
            $"{r.Time:HH:mm:ss.fff} {(r.Channel == PacketChannel.GameServer ? "game" : "socket"),-6} {(r.Direction == PacketDirection.Sent ? "->" : "<-")} {r.Command,6} {r.Size,7} B");
        string? decoded = r.Channel == PacketChannel.GameServer ? Decode(r, state) : null;
        var line = decoded is null ? head : head + "  " + decoded;
        if (line.Length > 2000) line = line[..2000] + "…";
        _cache[r] = line;
        return line;
    }

    private string? Decode(PacketRecord r, LuaState? state)
    {
        if (state is null || state.IsClosed) return null;
        try
        {
            if (_decode is null || !ReferenceEquals(_state, state))
            {
                _decode?.Dispose();
                _decode = null;
                using var dump = LuaRepl.DumpFunction(state);
                using var loaded = state.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Helper), "=packet view");
                var made = loaded.Call(dump);
                _decode = made.Length > 0 ? made[0] as LuaFunction : null;
                _state = state;
            }
            var result = _decode?.Call(EventEnum, r.Direction == PacketDirection.Sent, r.Command, r.Payload);
            return result is { Length: > 0 } && result[0] is string s ? s : null;
        }
        catch (LuaException e)
        {
            return "(not decoded: " + e.Message.Split('\n')[0] + ")";
        }
    }
}
