/*
 * Follows network events from a worker thread through the Event queue and the clientMinaApp
 * component to a recorded Lua call. The first loop step brings up MinaClient.app, and a later step
 * drains what the worker queued. Event, LuaCalls and MinaClient hold static state, so setup and
 * teardown both reset it.
 */
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class ClientMinaAppTests : IDisposable
{
    private readonly List<(string Func, object?[] Args)> calls = [];

    public ClientMinaAppTests()
    {
        MinaClient.app?.destroy();
        Event.clear();
        Event.resume();
        // Stands in for Lua: records each call in arrival order and returns no results.
        LuaCalls.CallFunction = (f, a) =>
        {
            calls.Add((f, a));
            return [];
        };
    }

    public void Dispose()
    {
        LuaCalls.CallFunction = null;
        MinaClient.app?.destroy();
        Event.clear();
    }

    [Fact]
    public void Events_reach_Lua_only_at_a_physics_step_in_firing_order()
    {
        var loop = new EngineLoop();
        var go = new SceneObject("clientMinaApp");
        go.AddComponent<clientMinaApp>();
        loop.Step(0.001);
        Assert.NotNull(MinaClient.app);
        Assert.True(go.SurviveSceneLoads);

        // a worker thread fires; nothing reaches Lua until the next physics step
        var worker = new Thread(() =>
        {
            Event.fireOut("onConnectStatus", true);
            MinaClient.app!.OnReceive(Frames.Response(40, 7, [0x41, 0, 0x42, 0]), 16);
        });
        worker.Start();
        // Joining first means both events are already queued when the empty list is checked.
        worker.Join();
        Assert.Empty(calls);
        loop.Step(0.025);
        Assert.Equal(2, calls.Count);
        Assert.Equal("Event.Brocast", calls[0].Func);
        Assert.Equal(new object?[] { "onConnectStatus", true }, calls[0].Args);
        Assert.Equal("Event.Brocast", calls[1].Func);
        // The payload went in as four bytes and arrives as three, without its final 0.
        Assert.Equal(new object?[] { "OnNetPacket", (short)40, 7, new byte[] { 0x41, 0, 0x42 } }, calls[1].Args);

        Event.fireIn("onResourceInitFinish");
        Event.processInEvents();
        Assert.Equal(("MinaClientLua.Init", 0), (calls[2].Func, calls[2].Args.Length));

        // Destroying the object must also remove its out registrations, or later events would
        // still find them.
        SceneObject.DestroyImmediate(go);
        Assert.Null(MinaClient.app);
        Assert.False(Event.hasRegisterOut("onConnectStatus"));
    }
}
