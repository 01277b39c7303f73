/*
 * Holds the string keys under which StartUpCommand adds managers to the facade and Managers looks
 * up the Lua and resource ones again, so registration and lookup must use the same constant.
 */
namespace Tidewater.Host.Framework;

/// <summary>Registry names of the managers (the timer is "TimeManager"; two names end without "r").</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    /// <summary>
    /// The type registered under this key is TimerManager, so a key built from the type's name
    /// would not match.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Map = "MapManager";
    public const string Debug = "DebugManager";
    public const string MiniMap = "MiniMapManager";
    public const string Level = "LevelManager";
    public const string SDK = "SDKManager";
    public const string Config = "ConfigManage";
    public const string Battle = "BattleManage";
    public const string SynPlayer = "SynPlayerManager";
    public const string GoogleTranslation = "GoogleTranslation";
}
