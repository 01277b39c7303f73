using Tidewater.Lua.Bridge;

namespace Tidewater.Lua;

/// <summary>A reference to a Lua function. Calls are protected and report errors as <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls the function with the given arguments and returns every result.</summary>
    /// <remarks>Numbers come back as double, strings as string, tables and functions as new references.</remarks>
    public object?[] Call(params object?[] args) => State.CallReference(this, args);

    /// <summary>Calls the function and converts its first result to <typeparamref name="T"/>.</summary>
    public T Call<T>(params object?[] args) => State.CallReference<T>(this, args);

    /// <summary>Creates a delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    /// <remarks>The delegate owns a new reference; release it with <see cref="LuaDelegate.Release"/>.</remarks>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate =>
        (TDelegate)DelegateFactory.Create(typeof(TDelegate), State.DuplicateFunction(this));
}
