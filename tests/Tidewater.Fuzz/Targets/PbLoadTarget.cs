using Tidewater.Host.Net.Pb;

namespace Tidewater.Fuzz.Targets;

/// <summary>Descriptor sets read by <see cref="PbRegistry.Load"/> (the scripts load them from a bundle);
/// every message type it accepts then decodes an empty message, which fills in the declared defaults.
/// Documented failure: <see cref="PbException"/>.</summary>
internal sealed class PbLoadTarget : IFuzzTarget
{
    public string Name => "pb-load";

    public void Run(ReadOnlySpan<byte> data)
    {
        var registry = new PbRegistry();
        try
        {
            registry.Load(data);
        }
        catch (PbException)
        {
            return;
        }
        var decoder = new PbDecoder(PbLua.State, registry);
        foreach (var type in registry.Messages.Values.Take(64))
        {
            using var t = PbLua.State.NewTable();
            try
            {
                decoder.DecodeInto(type, [], t);
            }
            catch (PbException)
            {
                // the decoder's documented failure, here from the declared defaults
            }
        }
        PbLua.Tick();
    }
}
