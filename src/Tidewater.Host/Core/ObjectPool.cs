using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Core;

/// <summary>A stack of reusable elements with optional callbacks on get and release.</summary>
/// <typeparam name="T">The element type.</typeparam>
public class ObjectPool<T>
    where T : class
{
    public readonly Stack<T> m_Stack = new();
    public readonly Action<T>? m_ActionOnGet;
    public readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Kept by the caller; the pool never changes it.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>The element released last; the caller must not take from an empty pool.</summary>
    public T Get()
    {
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Pushes the element (logging when it is already on top).</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
