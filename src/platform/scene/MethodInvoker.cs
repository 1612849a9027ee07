using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Darkroom.Platform;

/// <summary>Calls a component's method by name with zero or one argument (scene events, clip events).</summary>
public static class MethodInvoker
{
    /// <summary>A method found by name, with the type of its one parameter (null: it takes none).</summary>
    internal readonly record struct Found(MethodInfo Method, Type? Parameter);

    private static readonly ConcurrentDictionary<(Type, string), Found[]> Cache = new();

    /// <summary>The methods of that name taking no argument or one (cached per type and name).</summary>
    internal static Found[] Methods(Type type, string name) =>
        Cache.GetOrAdd((type, name), static k => k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .Select(m => new Found(m, m.GetParameters() is [var p] ? p.ParameterType : null)).ToArray());

    public static bool TryInvoke(object target, string name, object? arg)
    {
        // A component's calls are bound once to delegates: calling them again makes no garbage.
        if (target is Component c && Bound(c, name, arg, out var call))
        {
            if (call == null) return false;
            call();
            return true;
        }
        if (!Select(Methods(target.GetType(), name), arg, out var found, out var value)) return false;
        if (found.Parameter == null) { Call(target, found.Method, Array.Empty<object?>()); return true; }
        // One argument array serves every call (a call made inside a call gets its own).
        var args = _oneArg ?? new object?[1];
        _oneArg = null;
        args[0] = value;
        try { Call(target, found.Method, args); }
        finally { args[0] = null; _oneArg = args; }
        return true;
    }

    /// <summary>
    /// The method a call by name with that argument makes: with no argument the one without
    /// parameters first; then one whose parameter takes the argument (converted); then one
    /// without parameters. False when none will do.
    /// </summary>
    private static bool Select(Found[] methods, object? arg, out Found method, out object? value)
    {
        value = null;
        if (arg == null)
            foreach (var m in methods)
                if (m.Parameter == null) { method = m; return true; }
        foreach (var m in methods)
            if (m.Parameter != null && TryConvert(arg, m.Parameter, out value)) { method = m; return true; }
        value = null;
        foreach (var m in methods)
            if (m.Parameter == null) { method = m; return true; }
        method = default;
        return false;
    }

    [ThreadStatic] private static object?[]? _oneArg;

    /// <summary>Calls bound on one component at most: a caller passing ever new arguments is served unbound beyond it.</summary>
    private const int MaxBoundPerComponent = 64;

    /// <summary>
    /// The call of a method by name with an argument on a component, bound to a delegate the first
    /// time it is asked for (null: the component has no such method). False when it cannot be kept.
    /// </summary>
    internal static bool Bound(Component c, string name, object? arg, out Action? call)
    {
        var calls = c.BoundCalls ??= new Dictionary<(string, object?), Action?>();
        if (calls.TryGetValue((name, arg), out call)) return true;
        if (calls.Count >= MaxBoundPerComponent) return false;
        call = Bind(c, name, arg);
        calls[(name, arg)] = call;
        return true;
    }

    /// <summary>Binds a call at load, so the first time it is made costs nothing either.</summary>
    internal static void Prepare(Component c, string name, object? arg) => Bound(c, name, arg, out _);

    /// <summary>The method TryInvoke would call, with the argument converted once, as a delegate; null when there is none.</summary>
    private static Action? Bind(Component c, string name, object? arg)
    {
        if (!Select(Methods(c.GetType(), name), arg, out var m, out var value)) return null;
        return m.Parameter == null ? Delegate0(c, m.Method) : Delegate1(c, m.Method, m.Parameter, value);
    }

    private static Action Delegate0(Component c, MethodInfo m)
    {
        try
        {
            if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(c);
            return (Action)Generic(nameof(Returning0), m.ReturnType).Invoke(null, new object?[] { c, m })!;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TargetInvocationException)
        {
            var none = Array.Empty<object?>();
            return () => Call(c, m, none);
        }
    }

    private static Action Delegate1(Component c, MethodInfo m, Type parameter, object? value)
    {
        try
        {
            return m.ReturnType == typeof(void)
                ? (Action)Generic(nameof(Taking1), parameter).Invoke(null, new[] { c, m, value })!
                : (Action)Generic(nameof(Returning1), parameter, m.ReturnType).Invoke(null, new[] { c, m, value })!;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TargetInvocationException)
        {
            var args = new[] { value };
            return () => Call(c, m, args);
        }
    }

    private static MethodInfo Generic(string name, params Type[] types) =>
        typeof(MethodInvoker).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);

    private static Action Returning0<TResult>(Component c, MethodInfo m)
    {
        var f = m.CreateDelegate<Func<TResult>>(c);
        return () => StartIfTask(c, f());
    }

    private static Action Taking1<T>(Component c, MethodInfo m, object? value)
    {
        var f = m.CreateDelegate<Action<T>>(c);
        var v = (T)value!;
        return () => f(v);
    }

    private static Action Returning1<T, TResult>(Component c, MethodInfo m, object? value)
    {
        var f = m.CreateDelegate<Func<T, TResult>>(c);
        var v = (T)value!;
        return () => StartIfTask(c, f(v));
    }

    /// <summary>A method returning a task body is started as a timed task on its component.</summary>
    private static void StartIfTask<TResult>(Component c, TResult result)
    {
        if (result is System.Collections.IEnumerator e) c.StartTask(e);
    }

    private static void Call(object target, MethodInfo m, object?[] args)
    {
        var result = m.Invoke(target, args);
        // A method returning a task body is started as a timed task on its component.
        if (result is System.Collections.IEnumerator e && target is Component c) c.StartTask(e);
    }

    public static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        if (value == null) return !type.IsValueType;
        if (type.IsInstanceOfType(value)) { result = value; return true; }
        try
        {
            if (type.IsEnum)
            {
                result = value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, Convert.ToInt32(value, CultureInfo.InvariantCulture));
                return true;
            }
            if (value is IConvertible && (type.IsPrimitive || type == typeof(string) || type == typeof(decimal)))
            {
                result = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
            if (value is SceneObject so && typeof(Component).IsAssignableFrom(type))
            {
                result = so.GetComponent(type);
                return result != null;
            }
        }
        catch (FormatException) { }
        catch (InvalidCastException) { }
        catch (OverflowException) { }
        return false;
    }
}
