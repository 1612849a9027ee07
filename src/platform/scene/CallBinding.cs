using System.Collections.Concurrent;
using System.Reflection;

namespace Darkroom.Platform;

/// <summary>
/// Makes ready, as a scene loads, what its events will call: every scene event's calls and every
/// clip's events are bound to delegates, and the clip players make their playing states. A door
/// that swings or an event that fires in play then makes no garbage, the first time included.
/// </summary>
internal static class CallBinding
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> EventFields = new();

    public static void Prepare(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                foreach (var f in EventFieldsOf(c.GetType()))
                    (f.GetValue(c) as SceneEvent)?.Prepare();
                if (c is ClipPlayer player) player.Prepare();
            }
    }

    /// <summary>The scene event fields of a component type.</summary>
    public static FieldInfo[] EventFieldsOf(Type t) => EventFields.GetOrAdd(t, static t =>
        ObjectCloner.ConfigFields(t).Where(f => f.FieldType == typeof(SceneEvent)).ToArray());
}
