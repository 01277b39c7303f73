/*
 * Runs chat translation from a Lua script through the host's exported helper to the translation
 * manager and the fixture's development back-end, and back into a Lua callback. The script stores
 * each answer as one line of text, which the tests read through Call, Count and Line. Answers
 * arrive later, so tests that need one wait with the fixture's Until before reading.
 */
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Translation;

/// <summary>What a chat script sees: a message translated through the dev back-end's proxy, answered into Lua.</summary>
public sealed class ChatTranslationLuaTests : IDisposable
{
    private readonly TranslationServicesFixture _f = new();
    private readonly LuaState _lua;

    public ChatTranslationLuaTests()
    {
        // The script fetches the manager through LuaHelper, so it must be registered before a
        // script function runs.
        _f.Scope.Facade.AddManager(ManagerName.GoogleTranslation, _f.Manager);
        LuaValueTypes.Register();
        _lua = new LuaState();
        _lua.Register(HostExports.Build());
        LuaLog.OpenLibs(_lua);
        Tidewater.Host.Tests.Lua.ScriptBundles.OpenValueTypes(_lua);
        // Each line is "ok|type:index|text". The type is recorded because the id goes in as a
        // number and comes back as a string: 1001 gives "true|string:1001|...".
        _lua.DoString("""
            Chat = { lines = {} }
            function Chat.Translate(id, text, to, url)
                local mgr = Tidewater.LuaHelper.GetGoogleTranslationManager()
                mgr:SetTranslateURL(url)
                mgr:TranslateTextByURL(id, text, "", to, "", function(ok, index, translated)
                    Chat.lines[#Chat.lines + 1] = tostring(ok) .. "|" .. type(index) .. ":" .. index .. "|" .. translated
                end)
            end
            function Chat.Count() return #Chat.lines end
            function Chat.Line(i) return Chat.lines[i] end
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Looks the function up by its dotted name, releases the reference after the call and returns
    /// all results; callers take the first.
    /// </summary>
    private object?[] Call(string name, params object?[] args)
    {
        using var f = _lua.GetFunction(name)!;
        return f.Call(args);
    }

    private int Count() => Convert.ToInt32(Call("Chat.Count")[0]);

    private string? Line(int i) => Call("Chat.Line", i)[0] as string;

    [Fact]
    public void A_chat_message_comes_back_translated_into_the_lua_callback()
    {
        Call("Chat.Translate", 1001L, "Fair winds, captain", "zh-TW", _f.BackEnd);

        Assert.True(_f.Until(() => Count() == 1));
        Assert.Equal("true|string:1001|一路順風，船長", Line(1));
    }

    [Fact]
    public void A_failed_translation_reaches_lua_as_false_the_index_as_text_and_empty()
    {
        // Set before the request, so that the back-end's answer to it is already malformed.
        _f.Services.Endpoints.Fault = Tidewater.DevServer.Account.TranslationFault.Malformed;

        Call("Chat.Translate", 7L, "Yes", "de", _f.BackEnd);

        Assert.True(_f.Until(() => Count() == 1));
        // Nothing follows the last bar: on failure the callback gets an empty string, not nil,
        // which the script could not concatenate.
        Assert.Equal("false|string:7|", Line(1));
    }

    [Fact]
    public void TranslateText_sends_to_the_account_back_end_of_the_build_configuration()
    {
        // No SetTranslateURL here, so the address must come from TranslateText itself. The test
        // checks only that request 5 is pending and does not wait for an answer.
        _lua.DoString("""Tidewater.LuaHelper.GetGoogleTranslationManager():TranslateText(5, "Yes", "", "de", function() end)""");

        Assert.Equal(AppConst.AccountBackServer, Parlevo.GoogleTranslationHelper.URL);
        Assert.True(_f.Manager.IsPending(5));
    }
}
