using Tidewater.Engine.Audio;
using Tidewater.Engine.Input;
using Tidewater.Engine.Rendering;

namespace Tidewater.Host.Hosting;

/// <summary>
/// The device backends a host face brings: the window's GPU, input and sound device, or their null twins.
/// A null graphics backend leaves rendering out of the loop (bare hosts for unit tests).
/// </summary>
/// <param name="Graphics">Draws the frames; null for no rendering at all.</param>
/// <param name="Input">Reports keys, buttons, pointer and touches once per frame; null for none.</param>
/// <param name="Audio">The sound device; null keeps the silent one.</param>
public sealed record HostDevices(IGraphicsBackend? Graphics, IInputSource? Input, IAudioBackend? Audio);
