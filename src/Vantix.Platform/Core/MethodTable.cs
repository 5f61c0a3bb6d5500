using System.Collections.Concurrent;
using System.Reflection;

namespace Vantix.Platform;

/// <summary>
/// Calls by method name, resolved once per component type, so that a scheduled call or a message
/// costs a dictionary look-up and a delegate call, never reflection. Public and non-public instance
/// methods with no parameter or one parameter qualify.
/// </summary>
/// <remarks>
/// A type's table lists its methods when it is first asked for; each method's delegate is made at
/// that method's first call, bound straight to the method (no code is generated for it). Compiling
/// every method of a type at its first call cost the game thread a burst of tens of compilations
/// in the middle of play, and most of them were never called by name at all.
/// </remarks>
public sealed class MethodTable
{
    private static readonly ConcurrentDictionary<Type, MethodTable> Tables = new();

    private static readonly MethodInfo BindActionMethod = Helper(nameof(BindAction));
    private static readonly MethodInfo BindFuncMethod = Helper(nameof(BindFunc));
    private static readonly MethodInfo BindAction1Method = Helper(nameof(BindAction1));
    private static readonly MethodInfo BindFunc1Method = Helper(nameof(BindFunc1));

    private readonly Dictionary<string, NoArg> _noArg = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OneArg> _oneArg = new(StringComparer.Ordinal);

    private MethodTable(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.IsGenericMethodDefinition || method.IsSpecialName)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (parameters.Length == 0 && !_noArg.ContainsKey(method.Name))
                {
                    _noArg[method.Name] = new NoArg(method);
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && !_oneArg.ContainsKey(method.Name))
                {
                    _oneArg[method.Name] = new OneArg(method, parameters[0].ParameterType);
                }
            }
        }
    }

    public static MethodTable For(Type type) => Tables.GetOrAdd(type, static t => new MethodTable(t));

    public bool Has(string name) => _noArg.ContainsKey(name) || _oneArg.ContainsKey(name);

    /// <summary>Calls the method if the type has it; returns false where it does not.</summary>
    public bool TryInvoke(Component target, string name, object? argument)
    {
        if (_oneArg.TryGetValue(name, out var one))
        {
            if (argument == null ? !one.Parameter.IsValueType || Nullable.GetUnderlyingType(one.Parameter) != null : one.Parameter.IsInstanceOfType(argument))
            {
                one.Call(target, argument);
                return true;
            }
            if (argument is IConvertible && one.Parameter.IsPrimitive)
            {
                one.Call(target, Convert.ChangeType(argument, one.Parameter, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            }
        }
        if (_noArg.TryGetValue(name, out var none))
        {
            none.Call(target);
            return true;
        }
        return false;
    }

    public bool TryInvoke(Component target, string name)
    {
        if (_noArg.TryGetValue(name, out var none))
        {
            none.Call(target);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A method of no parameter; its delegate is made at its first call. Two threads calling it
    /// first at once each make an equal delegate, and either one is kept.
    /// </summary>
    private sealed class NoArg(MethodInfo method)
    {
        private Action<Component>? _call;

        public void Call(Component target) => (_call ??= Bind(method))(target);

        private static Action<Component> Bind(MethodInfo method)
        {
            var owner = method.DeclaringType!;
            var bind = method.ReturnType == typeof(void)
                ? BindActionMethod.MakeGenericMethod(owner)
                : BindFuncMethod.MakeGenericMethod(owner, method.ReturnType);
            return (Action<Component>)bind.Invoke(null, [method])!;
        }
    }

    private sealed class OneArg(MethodInfo method, Type parameter)
    {
        private Action<Component, object?>? _call;

        public Type Parameter { get; } = parameter;

        public void Call(Component target, object? argument) => (_call ??= Bind(method, Parameter))(target, argument);

        private static Action<Component, object?> Bind(MethodInfo method, Type parameter)
        {
            var owner = method.DeclaringType!;
            var bind = method.ReturnType == typeof(void)
                ? BindAction1Method.MakeGenericMethod(owner, parameter)
                : BindFunc1Method.MakeGenericMethod(owner, parameter, method.ReturnType);
            return (Action<Component, object?>)bind.Invoke(null, [method])!;
        }
    }

    private static MethodInfo Helper(string name) =>
        typeof(MethodTable).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    // An open-instance delegate calls the method as a call in code would (virtually where it is
    // virtual); the casts are the ones a compiled call would make, and fail the same way.
    private static Action<Component> BindAction<T>(MethodInfo method)
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    private static Action<Component> BindFunc<T, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return c => call((T)(object)c);
    }

    private static Action<Component, object?> BindAction1<T, TArg>(MethodInfo method)
    {
        var call = method.CreateDelegate<Action<T, TArg>>();
        return (c, a) => call((T)(object)c, (TArg)a!);
    }

    private static Action<Component, object?> BindFunc1<T, TArg, TResult>(MethodInfo method)
    {
        var call = method.CreateDelegate<Func<T, TArg, TResult>>();
        return (c, a) => call((T)(object)c, (TArg)a!);
    }
}
