using Tidewater.Engine.Audio;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Resources;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.Host.Resources;
using Tidewater.UI;
using Tidewater.UI.Package;
using Tidewater.UI.Text;

namespace Tidewater.Host.Hosting;

/// <summary>
/// The process-wide registries a host fills while it runs (the facade and its managers, the boot flags, the
/// stage, the UI packages, the loaded bundles, the network queues, the channel and the service addresses), and
/// the one place that puts them back to how the process started. The host calls it when it starts and when it
/// shuts down; a subsystem that adds process-wide state adds its line here.
/// </summary>
internal static class ProcessState
{
    /// <summary>Back to the process start. Scene objects must be gone already (their components release what they hold).</summary>
    public static void Restore()
    {
        Tidewater.Host.UI.MoviePlayer.StopAllDecoders();
        AppFacade.ResetToProcessStart();
        GameManager.ResetToProcessStart();
        Stage.Reset();
        UIPackage.RemoveAllPackages();
        UIObjectBuilder.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
        BuiltinResources.Reset();

        MinaClient.app = null;
        Event.clear();
        SocketChannel.Clear();
        SocketClient.loggedIn = false;
        SocketClient.SocketAddress = null;
        LuaCalls.CallFunction = null;
        LuaCalls.State = null;

        SDKManager.currentChannel = 0;
        SDKManager.accountChannel = "vestra";
        SDKManager.moneyChannel = "default";
        SDKManager.activity = null;
        SDKManager.keyboardTaken = null;
        GameCenterManager.ResetToProcessStart();
        Tidewater.Host.DevConsole.DeveloperConsole.ResetToProcessStart();
        Tidewater.UI.Display.ScreenLabel.Reset();
        AppConst.UserId = string.Empty;
        AppConst.SocketAddress = string.Empty;
        AppConst.SocketPort = 0;
        AppConst.SetServiceAddresses(null, null, null);
        TextFlags.canTurkis = false;
        TextFlags.canRussian = false;
        Util.loadFinish = false;
        LanguageTable.Installer = null;
        AudioSystem.Backend = new SilentAudioBackend();
        Tidewater.Host.Map.MapMgr.inst = null;
        Tidewater.UI.Text.UIStrings.Clear();
        Parlevo.GoogleTranslationHelper.ResetToProcessStart();
        Parlevo.GoogleLanguageMap.ResetToProcessStart();
        Parlevo.GoogleTranslationSetting.ResetToProcessStart();
        Tidewater.Host.Racing.TrackMgr.inst = null;
        Tidewater.Host.UI.ExUIPackage.ResetToProcessStart();
        Tidewater.Host.UI.EmojiParser.ResetToProcessStart();
        Tidewater.Host.UI.ExternalLoader.ResetToProcessStart();
    }
}
