using System.Reflection;
using Tidewater.Host.Net.Pb;

namespace Tidewater.Fuzz.Targets;

/// <summary>Protobuf wire bytes decoded by <see cref="PbDecoder"/> against the game's own descriptor set.
/// Input: one byte picking the message type, then the wire bytes. What decodes is encoded again and decoded
/// once more, and must give the same table. Documented failure: <see cref="PbException"/>.</summary>
internal sealed class PbDecodeTarget : IFuzzTarget
{
    private static PbRegistry? registry;
    private static PbMessageType[] types = [];
    private static PbDecoder? decoder;

    public string Name => "pb-decode";

    /// <summary>The descriptor set the dev game server and the scripts share (built from content/proto).</summary>
    public static byte[] DescriptorSet()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Tidewater.Fuzz.tidewater.pb")
            ?? throw new InvalidOperationException("the descriptor set is not embedded");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Message types in the order the first input byte picks them.</summary>
    public static string[] TypeNames()
    {
        Init();
        return types.Select(t => t.FullName).ToArray();
    }

    private static void Init()
    {
        if (registry is not null)
            return;
        registry = new PbRegistry();
        registry.Load(DescriptorSet());
        types = registry.Messages.Values.Where(m => !m.IsMapEntry).OrderBy(m => m.FullName, StringComparer.Ordinal).ToArray();
        decoder = new PbDecoder(PbLua.State, registry);
    }

    public void Run(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
            return;
        Init();
        var type = types[data[0] % types.Length];
        var lua = PbLua.State;
        using var first = lua.NewTable();
        try
        {
            decoder!.DecodeInto(type, data[1..], first);
        }
        catch (PbException)
        {
            PbLua.Tick();
            return;
        }
        // what decoded is a valid message, so it must encode, and decode to the same values
        byte[] bytes;
        try
        {
            bytes = PbEncoder.Encode(type, first);
        }
        catch (PbException e) when (e.Message.Contains("out of range", StringComparison.Ordinal))
        {
            // 64-bit integers cross as Lua numbers: one near 2^63 rounds to a number its field cannot hold,
            // and the encoder refuses it (as it must) instead of writing another value
            PbLua.Tick();
            return;
        }
        using var second = lua.NewTable();
        decoder.DecodeInto(type, bytes, second);
        var difference = PbLua.Difference(first, second);
        FuzzCheckException.That(difference is null, $"{type.FullName}: decode(encode(decode(x))) differs at {difference}");
        PbLua.Tick();
    }
}
