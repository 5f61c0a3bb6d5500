/*
 * Finds component methods by name and runs them through compiled delegates. The first request for
 * a type walks its class chain and fills two tables, one for methods without parameters and one
 * for methods with a single parameter; the finished instance is cached per type. The invoke calls
 * then only read those tables, and report a missing name by returning false.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vantix.Platform;

/// <summary>
/// Calls by method name, resolved once per component type into compiled delegates, so that a
/// scheduled call or a message costs a dictionary look-up and a delegate call, never reflection.
/// Public and non-public instance methods with no parameter or one parameter qualify.
/// </summary>
public sealed class MethodTable
{
    private static readonly ConcurrentDictionary<Type, MethodTable> Tables = new();

    private readonly Dictionary<string, Action<Component>> _noArg = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type Parameter, Action<Component, object?> Call)> _oneArg = new(StringComparer.Ordinal);

    private MethodTable(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the type itself up to the class below object. DeclaredOnly at each level
        // brings in private base methods, which a lookup on the derived type alone would leave
        // out. Because a name already present is kept, the most derived method wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // Open generic methods cannot be compiled without type arguments; special names
                // cover property and event accessors.
                if (method.IsGenericMethodDefinition || method.IsSpecialName)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (parameters.Length == 0 && !_noArg.ContainsKey(method.Name))
                {
                    _noArg[method.Name] = CompileNoArg(type, method);
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && !_oneArg.ContainsKey(method.Name))
                {
                    // One entry per name: overloads that differ only in parameter type do not add
                    // up, the first one met stays.
                    _oneArg[method.Name] = (parameters[0].ParameterType, CompileOneArg(type, method, parameters[0].ParameterType));
                }
            }
        }
    }

    public static MethodTable For(Type type) => Tables.GetOrAdd(type, static t => new MethodTable(t));

    public bool Has(string name) => _noArg.ContainsKey(name) || _oneArg.ContainsKey(name);

    /// <summary>Calls the method if the type has it; returns false where it does not.</summary>
    public bool TryInvoke(Component target, string name, object? argument)
    {
        // The one-parameter form is tried first; if the argument does not fit it, the call falls
        // through to a parameterless method of the same name.
        if (_oneArg.TryGetValue(name, out var one))
        {
            // Null fits a reference or nullable parameter but not a plain value type, so null for
            // an int parameter goes on to the parameterless form.
            if (argument == null ? !one.Parameter.IsValueType || Nullable.GetUnderlyingType(one.Parameter) != null : one.Parameter.IsInstanceOfType(argument))
            {
                one.Call(target, argument);
                return true;
            }
            if (argument is IConvertible && one.Parameter.IsPrimitive)
            {
                // Primitives are converted, so an int 3 reaches a float parameter as 3f. A value
                // that cannot be converted, such as the text "abc" for an int, throws here instead
                // of returning false.
                one.Call(target, Convert.ChangeType(argument, one.Parameter, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            }
        }
        if (_noArg.TryGetValue(name, out var none))
        {
            none(target);
            return true;
        }
        return false;
    }

    public bool TryInvoke(Component target, string name)
    {
        if (_noArg.TryGetValue(name, out var none))
        {
            none(target);
            return true;
        }
        return false;
    }

    private static Action<Component> CompileNoArg(Type type, MethodInfo method)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(c, method.DeclaringType!), method);
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Action<Component, object?> CompileOneArg(Type type, MethodInfo method, Type parameterType)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        // The casts unbox or downcast the argument at call time, so the argument must already have
        // the parameter's type, which TryInvoke ensures. A return value is discarded, since the
        // delegate is an Action.
        Expression call = Expression.Call(Expression.Convert(c, method.DeclaringType!), method, Expression.Convert(a, parameterType));
        return Expression.Lambda<Action<Component, object?>>(call, c, a).Compile();
    }
}
