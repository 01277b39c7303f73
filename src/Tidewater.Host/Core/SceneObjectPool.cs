using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Core;

/// <summary>Instances of one object template; resting instances are inactive children of <see cref="poolRoot"/>
/// and the one returned last is handed out first.</summary>
public class SceneObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;
    public ObjectTemplate poolObjectTemplate;
    public Stack<SceneObject> availableObjStack = new();

    /// <summary>Makes <paramref name="initCount"/> resting instances at once.</summary>
    public SceneObjectPool(string poolName, ObjectTemplate poolObjectTemplate, int initCount, int maxSize, Transform poolRoot)
    {
        this.poolName = poolName;
        this.poolObjectTemplate = poolObjectTemplate;
        this.maxSize = maxSize;
        this.poolRoot = poolRoot;
        poolSize = initCount;
        for (var i = 0; i < initCount; i++)
        {
            var go = NewObjectInstance();
            if (go is not null)
                AddObjectToPool(go);
        }
    }

    /// <summary>A new copy of the template.</summary>
    public SceneObject? NewObjectInstance() => poolObjectTemplate.Instantiate();

    /// <summary>Deactivates the object and lets it rest in the pool.</summary>
    public void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>A resting instance, activated; null (with a warning) when none rests. Never grows the pool.</summary>
    public SceneObject? NextAvailableObject()
    {
        var go = PopLive();
        if (go is null)
        {
            EngineLog.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>A resting instance, or a new one while the pool is below its maximum; activated. Null at the maximum.</summary>
    public SceneObject? GetNextAvailableObject()
    {
        var go = PopLive();
        while (go is null && poolSize < maxSize)
        {
            var made = NewObjectInstance();
            poolSize++;
            if (made is null)
                continue;
            AddObjectToPool(made);
            go = PopLive();
        }
        go?.SetActive(true);
        return go;
    }

    /// <summary>Puts the object back when <paramref name="pool"/> is this pool's name; otherwise logs and leaves it alone.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (pool != poolName)
        {
            EngineLog.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
            return;
        }
        if (po is null || !po.IsAlive)
            return;
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, false);
    }

    // A resting instance destroyed by someone else is skipped rather than handed out dead.
    private SceneObject? PopLive()
    {
        while (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            if (go.IsAlive)
                return go;
        }
        return null;
    }
}
