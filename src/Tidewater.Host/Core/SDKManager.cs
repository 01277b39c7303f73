using System.Text.Json;
using Tidewater.Engine.Application;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.UI;

namespace Tidewater.Host.Core;

/// <summary>
/// Bridges the platform SDK (registry name "SDKManager"): the channel numbers, game events and device
/// queries to the SDK side, its results to Lua (<c>SDKClientCallback.SDKCallback</c>), and the back key
/// (Escape or Backspace) to <c>SDKClientCallback.OnBackPressed</c>. Without an attached
/// <see cref="activity"/> it answers with neutral values.
/// </summary>
public class SDKManager : Manager
{
    /// <summary>The platform's channel id (0 on the desktop unless set); selects the channel configuration.</summary>
    public static int currentChannel = 0;

    /// <summary>The account back-end the scripts talk to.</summary>
    public static string accountChannel = "vestra";

    /// <summary>The payment back-end the scripts talk to.</summary>
    public static string moneyChannel = "default";

    /// <summary>The SDK side; null (none) unless the face that runs the host attaches one (the desktop's stand-in).</summary>
    public static ISdkActivity? activity;

    /// <summary>When it answers true the back key belongs to something else this frame (the developer console's input line).</summary>
    public static Func<bool>? keyboardTaken;

    /// <summary>The SDK side as seen from this manager (the same as <see cref="activity"/>).</summary>
    public object? currentActivity => activity;

    /// <summary>The player class handle of a native platform; none on the desktop.</summary>
    public object? ajc_Player => null;

    /// <summary>Hands a game event to the SDK side; nothing without one.</summary>
    public void DoGameEvent(string eventStr) => activity?.doGameEvent(eventStr ?? string.Empty);

    /// <summary>The device id from the SDK side; empty without one.</summary>
    public string GetDeveiceUUID() => activity?.GetDeveceUUID() ?? string.Empty;

    /// <summary>The notch height in pixels: the SDK side's answer, else 38 for a 1125 × 2436 screen and 0 for any other.</summary>
    public int GetDeveiceNotchScreenHeight()
    {
        var app = AppServices.Current;
        return activity?.GetNotchScreenHeight(app.ScreenWidth, app.ScreenHeight) ?? NotchHeightFor(app.ScreenWidth, app.ScreenHeight);
    }

    /// <summary>The neutral notch rule: 38 for the 1125 × 2436 screen, else 0.</summary>
    public static int NotchHeightFor(int width, int height) => width == 1125 && height == 2436 ? 38 : 0;

    /// <summary>
    /// An SDK result: written to the warning log, then checked as JSON; a value reaches
    /// <c>SDKClientCallback.SDKCallback</c> as the same text. Text that is not JSON raises
    /// <see cref="JsonException"/> and Lua is not called; the literal null is not a value and is dropped.
    /// </summary>
    public void OnGameSDKCallBack(string callbackResult)
    {
        callbackResult ??= string.Empty;
        Log.Warning(callbackResult);
        using (var doc = JsonDocument.Parse(callbackResult, new JsonDocumentOptions { MaxDepth = 64 }))
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Null)
                return;
        }
        Util.CallMethod("SDKClientCallback", "SDKCallback", callbackResult);
    }

    /// <summary>Leaves the game the way closing the window does: the host's orderly shutdown after this frame.</summary>
    public void QuitGame()
    {
        Log.Info("SDKManager: quit asked for by the game");
        AppServices.Current.RequestQuit();
    }

    protected override void Update()
    {
        bool escape = Input.GetKeyDown(KeyCode.Escape);
        if (!(escape || Input.GetKeyDown(KeyCode.Backspace)))
            return;
        if (keyboardTaken?.Invoke() == true)
            return;
        // Backspace in a focused text field deletes a letter; only Escape still means "back" there.
        if (!escape && Stage.isCreated && Stage.inst.focus is TextInput)
            return;
        Util.CallMethod("SDKClientCallback", "OnBackPressed");
    }
}
