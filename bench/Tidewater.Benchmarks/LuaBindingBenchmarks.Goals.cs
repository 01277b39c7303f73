using Tidewater.Benchmarks.Goals;

namespace Tidewater.Benchmarks;

// The binding goals, kept apart from the cases so new call shapes add their goal lines here.
[RatioGoal("Lua → host static call ≤ 1.3 × raw C closure", nameof(BridgeStatic), nameof(RawClosure), Max = 1.3)]
[RatioGoal("Lua → host instance call ≤ 1.3 × raw C closure reading self from a userdata", nameof(BridgeInstance), nameof(RawInstanceClosure), Max = 1.3)]
[RatioGoal("Lua → host instance call over the static raw C closure (the earlier floor)", nameof(BridgeInstance), nameof(RawClosure))]
[AllocationGoal("Lua → host static call: 0 B per call", nameof(BridgeStatic), MaxBytes = 0)]
[AllocationGoal("Lua → host instance call: 0 B per call", nameof(BridgeInstance), MaxBytes = 0)]
[RatioGoal("static call: NLua 1.6 time over ours (peer)", nameof(NLuaStatic), nameof(BridgeStatic))]
[RatioGoal("instance call: NLua 1.6 time over ours (peer)", nameof(NLuaInstance), nameof(BridgeInstance))]
public partial class LuaBindingBenchmarks;
