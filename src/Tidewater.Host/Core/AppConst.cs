using Tidewater.Engine.Application;
using Tidewater.UI.Text;

namespace Tidewater.Host.Core;

/// <summary>
/// The build and channel configuration: fixed names and directories, switches, the version, the channel
/// with its languages and service addresses (from the deployment data), and device facts.
/// </summary>
public static class AppConst
{
    public const int TimerInterval = 1;
    public const int GameFrameRate = -1;
    public const string AppName = "Tidewater";
    public const string LuaTempDir = "Lua/";
    public const string UIDir = "UI/";
    public const string AppPrefix = AppName + "_";

    /// <summary>Appended to bundle names; bundles have no extension.</summary>
    public const string ExtName = "";
    public const string AssetDir = "StreamingAssets";

    /// <summary>The development web server on this machine.</summary>
    public const string WebUrl = "http://127.0.0.1:6688/";
    public const string ExAssetDir = "ExAssets";

    /// <summary>Stored preference holding the language the player chose.</summary>
    public const string LanguagePreference = "lan";

    public static string UserId = string.Empty;
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;

    private static string? s_updateUrl;

    public static bool DebugMode => false;

    public static bool UpdateMode => true;

    public static bool LuaByteMode => true;

    public static bool LuaBundleMode => true;

    public static bool LoadSceneByBundle => true;

    public static bool IsArbResource => false;

    public static bool IsEditModel => false;

    public static bool IsRtl => false;

    public static int AppVersion => 4251;

    /// <summary>The installation's data folder (the one holding "StreamingAssets" and "Resources"), with "/" separators.</summary>
    public static string ApplicationDataPath
    {
        get
        {
            var streaming = Path.GetFullPath(AppServices.Current.StreamingAssetsDirectory.TrimEnd('/', '\\'));
            return (Path.GetDirectoryName(streaming) ?? streaming).Replace('\\', '/');
        }
    }

    public static string FrameworkRoot => ApplicationDataPath + "/" + AppName;

    public static string ResourcesRoot => ApplicationDataPath + "/Resources/";

    /// <summary>The channel configuration selected by the platform's channel id.</summary>
    public static SDKConfig Channel => ChannelFromPlatformId(SDKManager.currentChannel);

    /// <summary>The publisher of the channel (0 for the default configuration).</summary>
    public static int UseVestraSdk => Channel.Publisher;

    /// <summary>Comma-separated language codes of the build.</summary>
    public static string GetSupportLanguage => Config.SupportLanguage;

    /// <summary>The language to start in: the stored choice when the build offers it among several, else the channel's default.</summary>
    public static string GetDefaultLanguage
    {
        get
        {
            var config = Config;
            var prefs = AppServices.Current.Preferences;
            var preferred = prefs.HasKey(LanguagePreference) ? prefs.GetString(LanguagePreference) : GetDeviceDefaultLanguage;
            var supported = config.SupportLanguage.Split(',');
            bool offered = false;
            foreach (var code in supported)
            {
                if (code == "tr")
                    TextFlags.canTurkis = true;
                if (code == "ru")
                    TextFlags.canRussian = true;
                if (code == preferred)
                    offered = true;
            }

            return supported.Length >= 2 && offered ? preferred : config.DefaultLanguage;
        }
    }

    /// <summary>The language code of the device's language setting.</summary>
    public static string GetDeviceDefaultLanguage => LanguageCode(AppServices.Current.SystemLanguage);

    /// <summary>The update base address: the one the host was started with (command line), else the channel's.</summary>
    public static string GetUpdateUrl => s_updateUrl ?? Config.UpdateUrl;

    /// <summary>The game server's host the host was started with, or "" for the scripts' own configuration.</summary>
    public static string GameServerHost { get; private set; } = string.Empty;

    /// <summary>The game server's port the host was started with, or 0.</summary>
    public static int GameServerPort { get; private set; }

    /// <summary>The framework socket server's host the host was started with, or "" for the scripts' own configuration.</summary>
    public static string SocketServerHost { get; private set; } = string.Empty;

    /// <summary>The framework socket server's port the host was started with, or 0.</summary>
    public static int SocketServerPort { get; private set; }

    /// <summary>
    /// Points the client elsewhere than the channel's deployment data (update address) and the scripts' server
    /// configuration (game and socket servers); null leaves that address as it is. Null for all three restores the defaults.
    /// </summary>
    public static void SetServiceAddresses(string? updateUrl, (string Host, int Port)? gameServer, (string Host, int Port)? socketServer)
    {
        s_updateUrl = updateUrl;
        (GameServerHost, GameServerPort) = gameServer ?? (string.Empty, 0);
        (SocketServerHost, SocketServerPort) = socketServer ?? (string.Empty, 0);
    }

    public static string AccountServer => Config.AccountServer;

    /// <summary>
    /// The account back-end (the translation proxy among its routes). When the channel serves it from the same
    /// origin as its updates (the dev back-end) and the host was started with another update address, it moves
    /// along to that origin: the back-end on free ports serves both from one place.
    /// </summary>
    public static string AccountBackServer => MovedWithUpdates(Config.AccountBackServer);

    private static string MovedWithUpdates(string address)
    {
        if (s_updateUrl is null
            || !Uri.TryCreate(Config.UpdateUrl, UriKind.Absolute, out var channel)
            || !Uri.TryCreate(s_updateUrl, UriKind.Absolute, out var started)
            || !Uri.TryCreate(address, UriKind.Absolute, out var back))
            return address;
        var channelOrigin = channel.GetLeftPart(UriPartial.Authority);
        if (!string.Equals(back.GetLeftPart(UriPartial.Authority), channelOrigin, StringComparison.OrdinalIgnoreCase))
            return address;
        return started.GetLeftPart(UriPartial.Authority) + address[channelOrigin.Length..];
    }

    /// <summary>The payment notification address for the platform the game runs on; empty where there is none.</summary>
    public static string PaymentAddr => AppServices.Current.Platform switch
    {
        RuntimePlatform.Android => Config.PaymentAndroid,
        RuntimePlatform.IPhonePlayer => Config.PaymentIos,
        _ => string.Empty,
    };

    public static string UplaodUrl => Config.UplaodUrl;

    public static string getDeviceUUID => AppServices.Current.DeviceUniqueIdentifier;

    public static string getdeviceName => AppServices.Current.DeviceName;

    private static ChannelConfig Config => DeploymentData.Current.For(Channel);

    /// <summary>Maps a platform channel id: 1 to 22 are release builds, 1001 to 1022 test builds; anything else is channel 0.</summary>
    public static SDKConfig ChannelFromPlatformId(int id)
    {
        if (id is >= 1 and <= DeploymentData.PublisherCount)
            return new SDKConfig(2 * id - 1);
        if (id is >= 1001 and <= 1000 + DeploymentData.PublisherCount)
            return new SDKConfig(2 * (id - 1000));
        return SDKConfig.Default;
    }

    /// <summary>The build's code for a system language ("en" for any language the build has no code for).</summary>
    public static string LanguageCode(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => "arb",
        SystemLanguage.Chinese => "cn",
        SystemLanguage.ChineseSimplified => "cn",
        SystemLanguage.ChineseTraditional => "tw",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "kor",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Thai => "th",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Vietnamese => "vie",
        _ => "en",
    };
}
