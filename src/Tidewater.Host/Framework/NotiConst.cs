/*
 * Holds the keys that tie messages to commands; StartUpCommand registers SocketCommand under
 * DISPATCH_MESSAGE, so a sender must use that same string.
 */
namespace Tidewater.Host.Framework;

/// <summary>Message names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
