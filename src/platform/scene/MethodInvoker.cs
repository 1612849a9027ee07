using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Darkroom.Platform;

/// <summary>Calls a component's method by name with zero or one argument (scene events, clip events).</summary>
public static class MethodInvoker
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), k => k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition).ToArray());

    public static bool TryInvoke(object target, string name, object? arg)
    {
        var methods = Find(target.GetType(), name);
        if (methods.Length == 0) return false;
        // Prefer the exact arity: no argument calls the method without parameters first.
        if (arg == null)
            foreach (var m in methods)
                if (m.GetParameters().Length == 0) { Call(target, m, Array.Empty<object?>()); return true; }
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && TryConvert(arg, ps[0].ParameterType, out var v)) { Call(target, m, new[] { v }); return true; }
        }
        foreach (var m in methods)
            if (m.GetParameters().Length == 0) { Call(target, m, Array.Empty<object?>()); return true; }
        return false;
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
