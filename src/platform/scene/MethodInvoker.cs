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
        var methods = Methods(target.GetType(), name);
        if (methods.Length == 0) return false;
        // Prefer the exact arity: no argument calls the method without parameters first.
        if (arg == null)
            foreach (var m in methods)
                if (m.Parameter == null) { Call(target, m.Method, Array.Empty<object?>()); return true; }
        foreach (var m in methods)
        {
            if (m.Parameter == null || !TryConvert(arg, m.Parameter, out var v)) continue;
            // One argument array serves every call (a call made inside a call gets its own).
            var args = _oneArg ?? new object?[1];
            _oneArg = null;
            args[0] = v;
            try { Call(target, m.Method, args); }
            finally { args[0] = null; _oneArg = args; }
            return true;
        }
        foreach (var m in methods)
            if (m.Parameter == null) { Call(target, m.Method, Array.Empty<object?>()); return true; }
        return false;
    }

    [ThreadStatic] private static object?[]? _oneArg;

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
