using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Core;

public partial class GameManager
{
    /// <summary>Loads the template named by <paramref name="resPath"/> and creates the pool from it; then calls
    /// <paramref name="func"/>(poolName) and <paramref name="active"/>(poolName), also when the template is missing.</summary>
    public void CreateObjPool(string poolName, string resPath, int initSize, int maxSize, Action<string>? func = null, Action<string>? active = null)
    {
        Util.ParseBundleAssetURI(resPath, out var bundleName, out var assetName);
        var loader = Managers.Bundles;
        if (loader is null)
        {
            EngineLog.Warning(resPath + " is not found.");
            func?.Invoke(poolName);
            active?.Invoke(poolName);
            return;
        }
        loader.LoadAsset(bundleName, [assetName], AssetKind.ObjectTemplate, objs =>
        {
            var pools = objectPoolManager ?? facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
            if (objs is { Length: > 0 } && objs[0] is ObjectTemplate template && pools is not null)
                pools.CreatePool(poolName, initSize, maxSize, template);
            else
                EngineLog.Warning(resPath + " is not found.");
            func?.Invoke(poolName);
            active?.Invoke(poolName);
        });
    }

    /// <summary>Lua form: <paramref name="func"/> and <paramref name="active"/> are Lua functions called with the
    /// pool name once the pool is made (or its template found missing), each released right after its call.</summary>
    public void CreateObjPool(string poolName, string resPath, int initSize, int maxSize, LuaFunction? func, LuaFunction? active = null) =>
        CreateObjPool(poolName, resPath, initSize, maxSize, CallOnce(func), CallOnce(active));

    private static Action<string>? CallOnce(LuaFunction? func) => func is null ? null : name =>
    {
        using (func)
        {
            if (func.IsDisposed)
                return;
            try
            {
                func.Call(name);
            }
            catch (LuaException e)
            {
                Lua.LuaManager.LogLuaError("CreateObjPool", e);
            }
        }
    };

    /// <summary>The next object of the named pool (growing it up to its maximum), or null.</summary>
    public SceneObject? GetPoolObject(string poolName) => objectPoolManager?.GetPool(poolName)?.GetNextAvailableObject();

    /// <summary>Whether the pool manager has a pool of that name.</summary>
    public bool HasPool(string poolName) => objectPoolManager?.GetPool(poolName) is not null;

    /// <summary>Returns an object to the named pool; nothing when there is no such pool.</summary>
    public void ReturnObjectToPool(string poolName, SceneObject obj) =>
        objectPoolManager?.GetPool(poolName)?.ReturnObjectToPool(poolName, obj);
}
