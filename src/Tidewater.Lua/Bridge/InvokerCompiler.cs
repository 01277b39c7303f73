/*
 * Builds one compiled delegate for each constructor, method, field or property a script can reach.
 * Compile, Getter and Setter assemble an expression body from the same pieces: Target for the
 * instance, Argument or Read for values on the Lua stack, and Push for results. Lambda then
 * compiles the body against the shared parameter expressions. The body's integer result is the
 * number of values handed back to Lua, so a body that pushes nothing ends in the constant 0.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Tidewater.Lua.Bridge;

/// <summary>Builds the per-member delegates with expression trees: typed reads straight from the stack,
/// a direct call, a typed push. Reflection happens here once, never per call.</summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Expression trees bind parameters by object identity, not by name. Bodies must use these same
    /// instances that Lambda declares, because a new parameter also called "s" would be unbound
    /// when the lambda is compiled.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
    private static readonly ParameterExpression Count = Expression.Parameter(typeof(int), "count");

    /// <param name="o">The member.</param>
    /// <param name="typesChecked">Called through rt.wrapchecked, which has tested the Lua types of the
    /// parameters <see cref="LuaArgs.CheckedLetter"/> names, so those are read without testing again.</param>
    internal static Invoker Compile(Overload o, bool typesChecked = false)
    {
        var args = new Expression[o.AllParams.Length];
        var byRefs = new List<ParameterExpression>();
        var setup = new List<Expression>();
        // i walks the declared parameters and lua the arguments the script passes. They part at an
        // out parameter, which takes nothing from Lua: for (int a, out int b, int c), c has i = 2
        // but lua = 1 and is read at first + 1.
        for (int i = 0, lua = 0; i < args.Length; i++)
        {
            var p = o.AllParams[i];
            if (p.IsByRef)
            {
                // a local the member writes; ref ones start with the value Lua passed
                var v = Expression.Variable(p.Type, "ref" + i);
                byRefs.Add(v);
                // An out local keeps its default value until the member writes it. The assignments
                // for ref parameters run ahead of the call, so their arguments are read before the
                // by-value ones.
                if (!p.IsOut)
                    setup.Add(Expression.Assign(v, Argument(p, lua++)));
                args[i] = v;
                continue;
            }
            // The short reader is used only for types the wrapper tests. It does not look at the
            // argument count; the other types go through Argument, which handles params arrays and
            // defaults.
            args[i] = typesChecked && LuaArgs.CheckedLetter(p.Type) != '-'
                ? ReadWith(LuaArgs.ForChecked(p.Type), p.Type, Expression.Add(First, Expression.Constant(lua)))
                : Argument(p, lua);
            lua++;
        }

        Expression call;
        Type result;
        switch (o.Method)
        {
            // With no constructor to call, the New node takes just the type, which for a struct
            // gives its default value.
            case null:
                call = Expression.New(o.DeclaringType);
                result = o.DeclaringType;
                break;
            case ConstructorInfo ctor:
                call = Expression.New(ctor, args);
                result = o.DeclaringType;
                break;
            case MethodInfo m:
                call = m.IsStatic ? Expression.Call(m, args) : Expression.Call(Target(m.DeclaringType!, o.Name), m, args);
                result = m.ReturnType;
                break;
            default:
                throw new NotSupportedException(o.Method.ToString());
        }
        // Without by-ref parameters the result of Push serves as the count; a void call needs the
        // explicit 0.
        if (byRefs.Count == 0)
            return Lambda(result == typeof(void) ? Expression.Block(call, Expression.Constant(0)) : Push(call, result));
        // the result (when there is one), then every out and ref parameter in declaration order
        var body = new List<Expression>(setup);
        // The member must run before the by-ref locals are pushed, since only then do they hold
        // what it wrote.
        body.Add(result == typeof(void) ? call : Push(call, result));
        foreach (var v in byRefs)
            body.Add(Push(v, v.Type));
        // The counts from the separate pushes are dropped, so the total is fixed here: a bool
        // method with one out parameter returns 1 + 1 = 2, a void one with two returns 2.
        body.Add(Expression.Constant(byRefs.Count + (result == typeof(void) ? 0 : 1)));
        return Lambda(Expression.Block(byRefs, body));
    }

    internal static Invoker Getter(MemberInfo member, string name)
    {
        var target = IsStatic(member) ? null : Target(member.DeclaringType!, name);
        // A literal field is matched first and its value embedded as a constant; other fields and
        // properties are read on each call. A null target is how the expression API marks a static
        // member.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo p => Expression.Property(target, p),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return Lambda(Push(value, value.Type));
    }

    internal static Invoker Setter(MemberInfo member, string name)
    {
        var target = IsStatic(member) ? null : Target(member.DeclaringType!, name);
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The new value is the first counted argument. It is read with no optional handling, so a
        // nil goes to the type's reader, which accepts or refuses it.
        var read = Read(type, First);
        Expression assign = member switch
        {
            FieldInfo fi => Expression.Assign(Expression.Field(target, fi), read),
            PropertyInfo p => Expression.Assign(Expression.Property(target, p), read),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return Lambda(Expression.Block(assign, Expression.Constant(0)));
    }

    internal static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase mb => mb.IsStatic,
        EventInfo e => e.AddMethod!.IsStatic,
        _ => false,
    };

    /// <summary>
    /// The parameter order has to match the signature of Invoker.
    /// </summary>
    private static Invoker Lambda(Expression body) =>
        Expression.Lambda<Invoker>(body, S, L, Self, First, Count).Compile();

    private static Expression Target(Type type, string name)
    {
        // TypeAs cannot target a plain struct, so a struct self is unboxed by SelfStruct, which
        // throws when the type is wrong.
        if (type.IsValueType)
            return Expression.Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.SelfStruct))!.MakeGenericMethod(type),
                Self, Expression.Constant(name));
        // the cast stays in the compiled body: a shared generic helper would look its type up on every call
        var bad = Expression.Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.BadSelf))!,
            Self, Expression.Constant(type), Expression.Constant(name));
        // TypeAs yields null both for a null self and for one of another type, so a single
        // coalesce covers both. Throw is given the target type so that the two sides agree.
        return Expression.Coalesce(Expression.TypeAs(Self, type), Expression.Throw(bad, type));
    }

    private static Expression Argument(ParamSpec p, int i)
    {
        var index = Expression.Add(First, Expression.Constant(i));
        if (p.IsParams)
        {
            // The number of trailing arguments is Count - i: with 5 passed and the params array at
            // i = 2, three are read from first + 2.
            var m = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ReadParams))!.MakeGenericMethod(p.Type.GetElementType()!);
            return Expression.Call(m, S, L, index, Expression.Subtract(Count, Expression.Constant(i)));
        }
        var read = Read(p.Type, index);
        if (!p.IsOptional)
            return read;
        // The default applies only when the argument was not passed at all. With i = 1, a count of
        // 1 takes the default, while a count of 2 reads the slot even if it holds nil.
        return Expression.Condition(Expression.GreaterThan(Count, Expression.Constant(i)), read, DefaultOf(p));
    }

    private static Expression Read(Type type, Expression index) => ReadWith(LuaArgs.For(type), type, index);

    private static Expression ReadWith(MethodInfo m, Type type, Expression index)
    {
        Expression call = Expression.Call(m, S, L, index);
        // Some readers return a wider type than the parameter, such as NumberAt giving a double
        // for a float.
        return m.ReturnType == type ? call : Expression.Convert(call, type);
    }

    private static Expression DefaultOf(ParamSpec p)
    {
        var v = p.Default;
        // Null, DBNull and Missing carry no usable constant, so the type's own default stands in.
        if (v is null || v is DBNull || v is Missing)
            return Expression.Default(p.Type);
        if (p.Type.IsEnum)
            return Expression.Constant(Enum.ToObject(p.Type, v), p.Type);
        // Convert.ChangeType cannot target a nullable type, so the value is made as the underlying
        // type and then lifted: int? x = 5 becomes an int 5 converted to int?.
        if (Nullable.GetUnderlyingType(p.Type) is { } u)
            return Expression.Convert(Expression.Constant(Convert.ChangeType(v, u), u), p.Type);
        return Expression.Constant(v.GetType() == p.Type ? v : Convert.ChangeType(v, p.Type), p.Type);
    }

    private static Expression Push(Expression value, Type type)
    {
        var m = LuaPush.For(type);
        // The value is the third parameter of a push method, after the state and L; its type
        // decides whether a conversion is needed.
        var pt = m.GetParameters()[2].ParameterType;
        return Expression.Call(m, S, L, pt == type ? value : Expression.Convert(value, pt));
    }
}
