namespace Tidewater.Lua.Modules;

/// <summary>How <see cref="LuaState.OpenModule"/> makes a module available.</summary>
public enum LuaModuleOpen
{
    /// <summary>Opened now, stored in package.loaded and, for names without dots, as a global.</summary>
    Direct,

    /// <summary>Registered in package.preload; opened on the first require.</summary>
    Preload,

    /// <summary>Opened now and stored in package.loaded only.</summary>
    Loaded,
}
