using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Core;

/// <summary>Named pools of scene objects (registry name "ObjectPoolManager"); resting objects live under "ObjectPool".</summary>
public class ObjectPoolManager : Manager
{
    /// <summary>Parent of resting pooled objects, created on first use.</summary>
    public Transform? m_PoolRootObject;

    /// <summary>Scene-object pools by name.</summary>
    public Dictionary<string, SceneObjectPool> m_SceneObjectPools = new();

    /// <summary>Typed pools by name (nothing in the host fills it).</summary>
    public Dictionary<string, object> m_ObjectPools = new();

    /// <summary>The "ObjectPool" object under this manager's object, created on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || !m_PoolRootObject.IsAlive)
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, false);
                root.Transform.LocalScale = System.Numerics.Vector3.One;
                root.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Builds a pool under <see cref="PoolRootObject"/>, replacing any pool of that name (its objects stay where they are).</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, ObjectTemplate template)
    {
        var pool = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>The pool of that name, or null.</summary>
    public SceneObjectPool? GetPool(string poolName) =>
        poolName is not null && m_SceneObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    /// <summary>A resting object of the pool (never grows it); null with a log line when there is none.</summary>
    public SceneObject? Get(string poolName)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            EngineLog.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go is null)
            EngineLog.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    /// <summary>Returns an object to its pool.</summary>
    public void Release(string poolName, SceneObject go)
    {
        var pool = GetPool(poolName);
        if (pool is null)
        {
            EngineLog.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.ReturnObjectToPool(poolName, go);
    }
}
