namespace Tidewater.Lua.Tests;

/// <summary>The game's value-type base scripts from content/lua_base (their one home, shipped as the
/// bundle "lua/lua_base"), run into a state the way the Lua manager runs them at boot.</summary>
internal static class BaseScripts
{
    internal static readonly string[] Names = ["Vector2.lua", "Vector3.lua", "Quaternion.lua", "Color.lua"];

    internal static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content", "lua_base");
                if (Directory.Exists(c))
                    return c;
            }
            throw new DirectoryNotFoundException("content/lua_base not found above " + AppContext.BaseDirectory);
        }
    }

    internal static void Open(LuaState state)
    {
        foreach (var n in Names)
            state.DoString(File.ReadAllText(Path.Combine(Folder, n)), "@" + n);
    }
}
