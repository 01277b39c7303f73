/*
 * Exercises SDKManager between its three neighbours: the optional SDK activity, the host's input
 * and screen, and the Lua table SDKClientCallback. The constructor puts the manager on an object,
 * registers it with the facade so that Lua can fetch it, and installs a Lua table that counts and
 * stores the calls. Tests then act through the headless host or the manager and read the outcome
 * back from Lua or from the host's log. The activity stays unset unless a test assigns the static
 * field.
 */
using System.Text.Json;
using Tidewater.Engine.Input;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.UI;

namespace Tidewater.Host.Tests.Core;

public sealed class SDKManagerTests : IDisposable
{
    private readonly PlatformHost _host = new();
    private readonly SDKManager _sdk;

    public SDKManagerTests()
    {
        _sdk = new SceneObject("SDK").AddComponent<SDKManager>();
        AppFacade.Instance.AddManager(ManagerName.SDK, _sdk);
        // Stands in for the game's own callback script. The names must match those the manager
        // calls, or the counters would stay at zero.
        _host.Lua.DoString("""
            SDKClientCallback = { backs = 0, results = {} }
            function SDKClientCallback.OnBackPressed() SDKClientCallback.backs = SDKClientCallback.backs + 1 end
            function SDKClientCallback.SDKCallback(text) SDKClientCallback.results[#SDKClientCallback.results + 1] = text end
            """);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_an_sdk_side_the_id_is_empty_and_events_go_nowhere()
    {
        // With no activity set, the id falls back to an empty string and the event is dropped, so
        // no event file appears.
        Assert.Equal("", _sdk.GetDeveiceUUID());
        _sdk.DoGameEvent("{\"event\":\"level_up\"}");
        Assert.False(File.Exists(Path.Combine(_host.Headless.DataDirectory, DesktopSdkActivity.EventFileName)));
        Assert.Equal("", _host.Lua.DoString("return Tidewater.LuaHelper.GetSDKManager():GetDeveiceUUID()")[0]);
    }

    [Fact]
    public void The_desktop_stand_in_writes_events_to_the_data_directory_and_answers_with_the_installation_id()
    {
        var services = _host.Headless.Services;
        var desk = new DesktopSdkActivity(services.DataDirectory, () => services.DeviceUniqueIdentifier);
        SDKManager.activity = desk;
        _sdk.DoGameEvent("first");
        _sdk.DoGameEvent("two\nlines");
        Assert.Equal(services.DeviceUniqueIdentifier, _sdk.GetDeveiceUUID());
        Assert.Matches("^[0-9a-f]{32}$", _sdk.GetDeveiceUUID());
        var lines = File.ReadAllLines(desk.EventFile);
        // An event takes one line, with its text in the second tab-separated field. A line break
        // in the text is written as a backslash and an n, which keeps two events at two lines.
        Assert.Equal(["first", "two\\nlines"], lines.Select(l => l.Split('\t')[1]));
        Assert.True(_host.Headless.Log.Contains("SDK game event: first"));
    }

    /// <summary>
    /// Both sides must match exactly: the same screen turned sideways, or one pixel shorter, gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 38)]
    [InlineData(2436, 1125, 0)]
    [InlineData(1125, 2435, 0)]
    [InlineData(1280, 720, 0)]
    public void The_notch_is_38_only_on_a_1125_by_2436_screen(int width, int height, int notch)
    {
        _host.Headless.Services.SetScreenSize(width, height);
        Assert.Equal(notch, _sdk.GetDeveiceNotchScreenHeight());
        // The same answer is expected with an activity present, since it follows from the screen
        // size and not from the SDK side.
        SDKManager.activity = new DesktopSdkActivity(_host.Headless.DataDirectory, () => "id");
        Assert.Equal(notch, _sdk.GetDeveiceNotchScreenHeight());
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Backspace)]
    public void A_held_back_key_calls_lua_once_per_press(KeyCode key)
    {
        var h = _host.Headless;
        h.KeyDown(key);
        // Five frames with the key held must count as one press, so the call hangs on the key
        // going down and not on its being down.
        h.RunFrames(5);
        h.KeyUp(key);
        h.RunFrames(2);
        Assert.Equal(1, _host.Number("return SDKClientCallback.backs"));
        h.KeyDown(key);
        // Both back keys go down before the next frame and raise the count by one only, from 1 to
        // 2.
        h.KeyDown(key == KeyCode.Escape ? KeyCode.Backspace : KeyCode.Escape);
        h.RunFrames(3);
        Assert.Equal(2, _host.Number("return SDKClientCallback.backs"));
    }

    [Fact]
    public void The_back_key_is_left_alone_while_the_console_takes_the_keyboard()
    {
        // The delegate is asked whether something else owns the keyboard; while it answers true,
        // the key press does not reach Lua.
        SDKManager.keyboardTaken = () => true;
        _host.Headless.PressKey(KeyCode.Escape);
        _host.Headless.RunFrames(1);
        Assert.Equal(0, _host.Number("return SDKClientCallback.backs"));
    }

    [Theory]
    [InlineData(KeyCode.Backspace, 0)]
    [InlineData(KeyCode.Escape, 1)]
    public void In_a_focused_text_field_backspace_edits_and_only_escape_is_the_back_key(KeyCode key, int backs)
    {
        var input = new TextInput { text = "Marlow" };
        input.SetSize(200, 30);
        UIRoot.inst.AddChild(input);
        // Focus decides who gets Backspace: the field removes its last letter, "Marlow" to
        // "Marlo", and Lua hears nothing. Escape leaves the text alone and still counts as back.
        input.RequestFocus();
        _host.Headless.PressKey(key);
        _host.Headless.RunFrames(1);
        Assert.Equal(backs, _host.Number("return SDKClientCallback.backs"));
        Assert.Equal(key == KeyCode.Backspace ? "Marlo" : "Marlow", input.text);
    }

    [Fact]
    public void The_game_quits_through_the_host()
    {
        Assert.False(_host.Headless.IsQuitRequested);
        _host.Lua.DoString("Tidewater.LuaHelper.GetSDKManager():QuitGame()");
        // The headless host only records the request, which is why the test can go on and read the
        // log.
        Assert.True(_host.Headless.IsQuitRequested);
        Assert.True(_host.Headless.Log.Contains("SDKManager: quit asked for by the game"));
    }

    [Theory]
    [InlineData("{\"code\":0,\"order\":\"a-1\",\"items\":[1,2,{\"x\":\"é\"}]}")]
    [InlineData("  [1, 2, 3]  ")]
    [InlineData("\"just a string\"")]
    public void A_json_result_reaches_lua_unchanged_and_is_logged_as_a_warning(string json)
    {
        _sdk.OnGameSDKCallBack(json);
        // The text is checked as JSON but passed on as it came; the sample with outer blanks would
        // lose them if it were written out again. Any JSON value will do, including a plain
        // string.
        Assert.Equal(json, _host.Lua.DoString("return SDKClientCallback.results[1]")[0]);
        Assert.Contains(_host.Headless.Log.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message == json);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"open\":")]
    [InlineData("")]
    public void Text_that_is_not_json_raises_and_lua_is_not_called(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which the parser may throw. The
        // check comes before the call into Lua, so the result list stays empty.
        Assert.ThrowsAny<JsonException>(() => _sdk.OnGameSDKCallBack(text));
        Assert.Equal(0, _host.Number("return #SDKClientCallback.results"));
        // The same failure seen from a script: it becomes a Lua error that pcall can catch. The
        // samples contain no single quote, so they can be placed in the Lua literal as they are.
        var fromLua = _host.Lua.DoString($"return pcall(function() Tidewater.LuaHelper.GetSDKManager():OnGameSDKCallBack('{text}') end)");
        Assert.Equal(false, fromLua[0]);
    }

    [Fact]
    public void Channel_fields_are_readable_and_writable_from_lua()
    {
        // The Lua names refer to the static C# fields themselves, so the assignment in the chunk
        // is visible to the host afterwards.
        var r = _host.Lua.DoString("""
            local a, m = SDKManager.accountChannel, SDKManager.moneyChannel
            SDKManager.moneyChannel = "store"
            return a, m, SDKManager.currentChannel
            """);
        Assert.Equal("vestra", r[0]);
        Assert.Equal("default", r[1]);
        Assert.Equal(0.0, Convert.ToDouble(r[2]));
        Assert.Equal("store", SDKManager.moneyChannel);
    }
}
