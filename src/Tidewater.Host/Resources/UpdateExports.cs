using Tidewater.Host.Framework;
using Tidewater.Host.Resources.Update;
using Tidewater.Lua.Bridge;

namespace Tidewater.Host.Resources;

/// <summary>The resource update as Lua reaches it: the range downloader, zip extraction and the update transaction.</summary>
public static class UpdateExports
{
    /// <summary>Adds the update classes to <paramref name="exports"/>.</summary>
    public static LuaExports AddTo(LuaExports exports) => exports
        .Add<WebRequestDownLoad>("WebRequestDownLoad")
        .Add<Zipper>("Tidewater.Zipper")
        .Add<ZipperAsyncOperation>("Tidewater.ZipperAsyncOperation")
        .Add<ThreadEvent>("Tidewater.ThreadEvent")
        .Add<NotiData>("Tidewater.NotiData")
        .Add(typeof(UpdateTransaction), "Tidewater.UpdateTransaction");
}
