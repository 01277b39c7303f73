/*
 * Pins how a script's path and source folder map to a bundle name and an asset file name, a
 * mapping the runtime script lookup depends on.
 */
namespace Tidewater.Bundler.Tests;

public class ScriptNamingTests
{
    /// <summary>
    /// For Common/Net/Tools.lua in lua, the directories are lowercased and joined with underscores
    /// into lua/lua_common_net, while the file name keeps its case and becomes Tools.lua_64.bytes.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "lua/lua", "Main.lua_64.bytes")]
    [InlineData("Update/Patcher.lua", "lua", "lua/lua_update", "Patcher.lua_64.bytes")]
    [InlineData("Common/Net/Tools.lua", "lua", "lua/lua_common_net", "Tools.lua_64.bytes")]
    [InlineData("runtime.lua", "lua_base", "lua/lua_base", "runtime.lua_64.bytes")]
    [InlineData("cjson/util.lua", "lua_base", "lua/lua_base_cjson", "util.lua_64.bytes")]
    [InlineData("System/Reflection/BindingFlags.lua", "lua_base", "lua/lua_base_system_reflection", "BindingFlags.lua_64.bytes")]
    public void Scripts_land_where_the_script_lookup_searches(string script, string folder, string bundle, string asset)
    {
        Assert.Equal(bundle, BundleSources.LuaBundleName(script, folder));
        Assert.Equal(asset, LuaCompiler.AssetFileName(script));
    }
}
