using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewater.Lua.Native;

namespace Tidewater.Lua.Bridge;

/// <summary>
/// An instance property of a class whose type is a number or a boolean, read or written from the C-level
/// __index/__newindex through a function pointer to its accessor, the value typed in place on the stack
/// (see <see cref="TypedArgs"/>). A self of another type, or a value the typed read refuses, goes to the
/// member's general callback, which words the error.
/// </summary>
/// <remarks>Not generic: the index closures call the accessor inline, without one more frame per call.</remarks>
internal sealed unsafe class TypedProperty : LuaCallback
{
    private readonly TypeCode code;
    private readonly IntPtr accessor;

    private TypedProperty(LuaCallback general, TypeCode code, IntPtr accessor, Type selfType)
        : base(general.State, general.Name, typedProperty: true)
    {
        General = general;
        this.code = code;
        this.accessor = accessor;
        SelfType = selfType;
    }

    /// <summary>The member's general getter or setter callback.</summary>
    internal LuaCallback General { get; }

    /// <summary>The class the accessor belongs to: self must be exactly of it.</summary>
    internal Type SelfType { get; }

    internal override int SelfSlots => General.SelfSlots;

    internal override int Invoke(IntPtr L) => General.Invoke(L);

    /// <summary>Pushes the value of self's property.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Get(IntPtr L, object self) => code switch
    {
            TypeCode.Double => TypedArgs.Push(L, ((delegate*<object, double>)accessor)(self)),
            TypeCode.Single => TypedArgs.Push(L, ((delegate*<object, float>)accessor)(self)),
            TypeCode.Int32 => TypedArgs.Push(L, ((delegate*<object, int>)accessor)(self)),
            TypeCode.UInt32 => TypedArgs.Push(L, ((delegate*<object, uint>)accessor)(self)),
            TypeCode.Int64 => TypedArgs.Push(L, ((delegate*<object, long>)accessor)(self)),
            TypeCode.Int16 => TypedArgs.Push(L, ((delegate*<object, short>)accessor)(self)),
            TypeCode.UInt16 => TypedArgs.Push(L, ((delegate*<object, ushort>)accessor)(self)),
            TypeCode.Byte => TypedArgs.Push(L, ((delegate*<object, byte>)accessor)(self)),
            TypeCode.SByte => TypedArgs.Push(L, ((delegate*<object, sbyte>)accessor)(self)),
            TypeCode.Boolean => TypedArgs.Push(L, ((delegate*<object, bool>)accessor)(self)),
            _ => General.Invoke(L),
    };

    /// <summary>Sets self's property to the value at 3; false when the typed read refuses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TrySet(IntPtr L, object self)
    {
        switch (code)
        {
            case TypeCode.Double:
            {
                if (!TypedArgs.TryRead(L, 3, out double value))
                    return false;
                ((delegate*<object, double, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.Single:
            {
                if (!TypedArgs.TryRead(L, 3, out float value))
                    return false;
                ((delegate*<object, float, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.Int32:
            {
                if (!TypedArgs.TryRead(L, 3, out int value))
                    return false;
                ((delegate*<object, int, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.UInt32:
            {
                if (!TypedArgs.TryRead(L, 3, out uint value))
                    return false;
                ((delegate*<object, uint, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.Int64:
            {
                if (!TypedArgs.TryRead(L, 3, out long value))
                    return false;
                ((delegate*<object, long, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.Int16:
            {
                if (!TypedArgs.TryRead(L, 3, out short value))
                    return false;
                ((delegate*<object, short, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.UInt16:
            {
                if (!TypedArgs.TryRead(L, 3, out ushort value))
                    return false;
                ((delegate*<object, ushort, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.Byte:
            {
                if (!TypedArgs.TryRead(L, 3, out byte value))
                    return false;
                ((delegate*<object, byte, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.SByte:
            {
                if (!TypedArgs.TryRead(L, 3, out sbyte value))
                    return false;
                ((delegate*<object, sbyte, void>)accessor)(self, value);
                return true;
            }
            case TypeCode.Boolean:
            {
                if (!TypedArgs.TryRead(L, 3, out bool value))
                    return false;
                ((delegate*<object, bool, void>)accessor)(self, value);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>The typed form of a getter or setter callback, or null when it has none.</summary>
    /// <param name="callback">The member's getter or setter callback.</param>
    /// <param name="boundType">The type whose metatable holds it: self must be exactly of that type.</param>
    internal static TypedProperty? For(LuaCallback callback, Type boundType)
    {
        var (member, getter) = callback switch
        {
            GetterCallback g => (g.Member, true),
            SetterCallback s => (s.Member, false),
            _ => (null, false),
        };
        if (!StackSlots.Available || member?.Member is not PropertyInfo p || !TypedArgs.Supports(p.PropertyType))
            return null;
        var method = getter ? p.GetMethod : p.SetMethod;
        if (method is null || method.IsStatic || method.ContainsGenericParameters || !TypedCallback.CallsItself(method, boundType))
            return null;
        return new TypedProperty(callback, Type.GetTypeCode(p.PropertyType), method.MethodHandle.GetFunctionPointer(), boundType);
    }
}
