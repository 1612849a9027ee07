/*
 * Sets the members of components and records from JSON by reflection. BindMembers looks each JSON
 * field up in the cached member table of the target's type, has ConvertValue turn the JSON into
 * that member's type, lets CheckRules test the result and then assigns it. ConvertValue picks a
 * converter by type and calls itself for elements of arrays and lists; for nested records it goes
 * back through BindMembers. Failures are reported with the path of the value and the walk
 * continues, so one load can list many errors. References are looked up in the prefab and scene
 * scopes, which must therefore be filled before values are bound.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Darkroom.Platform;

// Field values: the kinds a scene file can set and the checks that make wrong values errors.
public sealed partial class SceneFileLoader
{
    /// <summary>A settable member of a component or record: a field or a property.</summary>
    private sealed record Member(string Name, Type Type, Action<object, object?> Set, bool Runtime, MemberInfo? Info = null);

    /// <summary>
    /// Shared by all loaders, hence concurrent. The entries hold reflection data and setters that
    /// take the target as an argument, so they are not tied to one object.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberCache = new();

    /// <summary>
    /// What a scene file may set on a type: public fields, public settable properties and
    /// private fields marked [Config]. Public fields marked [Runtime] are listed as run-time
    /// state so that naming them gives a clear error.
    /// </summary>
    private static Dictionary<string, Member> MembersOf(Type t) => MemberCache.GetOrAdd(t, static t =>
    {
        // Names match by exact case. TryAdd lets the first entry for a name win, so the order
        // below matters: configurable fields come first, then the members found from the most
        // derived class down to its bases.
        var map = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in ObjectCloner.ConfigFields(t))
            map.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue, false, f));
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            // These entries exist to be refused: BindMembers sees the Runtime flag and reports
            // run-time state instead of an unknown field.
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<RuntimeAttribute>() != null) map.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue, true));
            foreach (var p in cur.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // An indexer has no single value to set, and a property without a public setter is
                // not open to files.
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                // Of the properties that Component itself declares, Enabled alone is offered;
                // properties declared by derived classes are not affected.
                if (cur == typeof(Component) && p.Name != nameof(Component.Enabled)) continue;
                map.TryAdd(p.Name, new Member(p.Name, p.PropertyType, p.SetValue, false, p));
            }
        }
        // Lets files write "enabled" in lower case as well. A member that is really called enabled
        // keeps its place, because TryAdd does not replace it.
        if (typeof(Component).IsAssignableFrom(t) && map.TryGetValue(nameof(Component.Enabled), out var en))
            map.TryAdd("enabled", en);
        return map;
    });

    /// <summary>
    /// Applies the fields in file order, each one straight after it passes, so a bad field is left
    /// out while its neighbours are still set. A name given twice is set twice and the last value
    /// stays. The skip name is a key that the caller handles itself.
    /// </summary>
    private void BindMembers(object target, JsonElement json, Ctx ctx, string path, string? skip)
    {
        var type = target.GetType();
        var members = MembersOf(type);
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == skip) continue;
            var mpath = $"{path}.{p.Name}";
            if (!members.TryGetValue(p.Name, out var m))
            {
                Error(ctx, mpath, $"unknown field of {type.Name}");
                continue;
            }
            if (m.Runtime) { Error(ctx, mpath, $"{p.Name} is run-time state of {type.Name} and cannot be set in a file"); continue; }
            if (!ConvertValue(p.Value, m.Type, ctx, mpath, out var value)) continue;
            if (m.Info != null && !CheckRules(m.Info, value, p.Value, ctx, mpath)) continue;
            // Reflection wraps what a property setter throws in a TargetInvocationException, so
            // the useful message is in the inner one. A value that does not fit the member's type
            // arrives as an ArgumentException.
            try { m.Set(target, value); }
            catch (TargetInvocationException ex) { Error(ctx, mpath, $"{type.Name} refused the value: {ex.InnerException?.Message}"); }
            catch (ArgumentException ex) { Error(ctx, mpath, $"{type.Name} refused the value: {ex.Message}"); }
        }
    }

    /// <summary>Converts a JSON value to a field's type; false (with an error) when it is of the wrong kind.</summary>
    private bool ConvertValue(JsonElement e, Type t, Ctx ctx, string path, out object? value)
    {
        // The order of the tests below matters. Vectors, quaternions and colours are handled
        // before the record test, which would accept any struct and expect an object of fields.
        value = null;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            // Null is a real value for a nullable type. Any other value is converted as the
            // underlying type, and its boxed form can be assigned to the nullable member.
            if (e.ValueKind == JsonValueKind.Null) return true;
            t = under;
        }

        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            if (e.ValueKind == JsonValueKind.Null) { value = null; return true; }
            return Expected(ctx, path, "a string", e);
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Expected(ctx, path, "true or false", e);
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) return Expected(ctx, path, "a number", e);
            double d = e.GetDouble();
            // The range is tested for the target type: 1e39 is a fine double but infinite as a
            // float, so a float field refuses it.
            if (!double.IsFinite(d) || t == typeof(float) && !float.IsFinite((float)d) || t == typeof(decimal) && Math.Abs(d) > (double)decimal.MaxValue)
                return Expected(ctx, path, FiniteNumber, e);
            // Boxed in the member's own type, since the setter does not narrow a boxed double to a
            // float.
            value = t == typeof(float) ? (float)d : t == typeof(double) ? d : (object)(decimal)d;
            return true;
        }
        // With bool, float and double handled above, this leaves the integer types. They pass
        // through a 64-bit signed value, so 1.5 is refused here and 300 for a byte fails in
        // ChangeType with an overflow.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(nint) && t != typeof(nuint))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l)) return Expected(ctx, path, "a whole number", e);
            try { value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); return true; }
            catch (OverflowException) { return Expected(ctx, path, $"a whole number that fits a {t.Name}", e); }
        }
        if (t.IsEnum) return ConvertEnum(e, t, ctx, path, out value);
        if (t == typeof(Vector2)) { if (ReadVector(e, 2, ctx, path) is { } v) { value = new Vector2(v[0], v[1]); return true; } return false; }
        if (t == typeof(Vector3)) { if (ReadVector(e, 3, ctx, path) is { } v) { value = new Vector3(v[0], v[1], v[2]); return true; } return false; }
        if (t == typeof(Vector4)) { if (ReadVector(e, 4, ctx, path) is { } v) { value = new Vector4(v[0], v[1], v[2], v[3]); return true; } return false; }
        if (t == typeof(Quaternion))
        {
            if (ReadVector(e, 3, ctx, path, "Euler degrees [x, y, z]") is { } v) { value = MathUtil.Euler(v[0], v[1], v[2]); return true; }
            return false;
        }
        if (t == typeof(Color)) return ConvertColor(e, ctx, path, out value);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return ConvertReference(e, t, ctx, path, out value);
        if (t == typeof(SceneEvent)) return ConvertEvent(e, ctx, path, out value);
        if (typeof(IAsset).IsAssignableFrom(t)) return ConvertAsset(e, t, ctx, path, out value);
        if (t == typeof(object)) return ConvertLoose(e, ctx, path, out value);

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.Array) return Expected(ctx, path, $"an array of {KindName(et)}", e);
            // A bad element does not stop the loop, so [1, "a", "b"] for an int array reports both
            // [1] and [2]. The result is then false, and BindMembers does not assign the
            // half-filled array.
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0; bool ok = true;
            foreach (var x in e.EnumerateArray())
            {
                if (ConvertValue(x, et, ctx, $"{path}[{i}]", out var xv)) arr.SetValue(xv, i);
                else ok = false;
                i++;
            }
            value = arr;
            return ok;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.Array) return Expected(ctx, path, $"an array of {KindName(et)}", e);
            // Built as the exact List type of the member through its non-generic interface. As
            // with arrays, one bad element makes the whole list fail after all of them have been
            // checked.
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0; bool ok = true;
            foreach (var x in e.EnumerateArray())
            {
                if (ConvertValue(x, et, ctx, $"{path}[{i}]", out var xv)) list.Add(xv);
                else ok = false;
                i++;
            }
            value = list;
            return ok;
        }
        if (IsRecord(t))
        {
            // A class may be null, but a struct has no null, so for a struct null falls through to
            // the error below.
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
            if (e.ValueKind != JsonValueKind.Object) return Expected(ctx, path, $"an object of the fields of {t.Name}", e);
            // Held as object on purpose: a struct stays in one box, and the setters change that
            // box. A typed copy would lose the fields set on it.
            object rec;
            try { rec = Activator.CreateInstance(t, nonPublic: true)!; }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException) { Error(ctx, path, $"a {t.Name} cannot be made"); return false; }
            // BindMembers returns nothing, so success is read from whether Errors has grown. One
            // bad field inside makes the whole record fail, and the member that holds it is not
            // set.
            int before = Errors.Count;
            BindMembers(rec, e, ctx, path, skip: null);
            value = rec;
            return Errors.Count == before;
        }
        Error(ctx, path, $"a field of kind {t.Name} cannot be set from a scene file");
        return false;
    }

    /// <summary>
    /// Accepts what Activator can create without arguments: any struct, or a concrete class with a
    /// parameterless constructor of any visibility. Delegates are kept out by name.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>
    /// Words the element type for the "an array of ..." messages; a type without a phrase of its
    /// own appears under its class name.
    /// </summary>
    private static string KindName(Type t) =>
        t == typeof(string) ? "strings" : t == typeof(float) || t == typeof(double) ? "numbers" : t == typeof(int) ? "whole numbers" : t.Name;

    /// <summary>
    /// Returns false in every case, so a converter can report and fail in one statement.
    /// </summary>
    private bool Expected(Ctx ctx, string path, string what, JsonElement found)
    {
        Error(ctx, path, $"expected {what}, found {Found(found)}");
        return false;
    }

    /// <summary>
    /// Needs an array of exactly n finite numbers and gives null after reporting the first thing
    /// wrong, so callers add no error of their own. The optional text replaces the bracket form in
    /// the message, as for Euler degrees.
    /// </summary>
    private float[]? ReadVector(JsonElement e, int n, Ctx ctx, string path, string? what = null)
    {
        what ??= n switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) { Expected(ctx, path, what, e); return null; }
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) { Expected(ctx, path, what + " of numbers", e); return null; }
            r[i] = x.GetSingle();
            if (!float.IsFinite(r[i])) { Expected(ctx, $"{path}[{i}]", FiniteNumber, x); return null; }
            i++;
        }
        return r;
    }

    private const string FiniteNumber = "a number a float can hold (within ±3.4e38)";

    /// <summary>The rules a member's attributes set on its value: above zero, a known scene, a known asset.</summary>
    private bool CheckRules(MemberInfo info, object? value, JsonElement e, Ctx ctx, string path)
    {
        // This is the one rule that stops the assignment. The name checks below report a problem
        // but still return true, so the named value is set regardless.
        if (info.IsDefined(typeof(PositiveAttribute)) && !IsPositive(value))
            return Expected(ctx, path, value is Vector2 or Vector3 or Vector4 ? "a size above 0 on every axis" : "a number above 0", e);
        if (value is not string { Length: > 0 } name) return true;
        // Without a usable index the scene name goes unchecked. The message lists at most 12
        // scenes to stay readable.
        if (info.IsDefined(typeof(SceneNameAttribute)) && SceneIndex() is { } index && !index.Has(name))
            NameError(ctx, path, $"no scene '{name}' in the content index (it lists {string.Join(", ", index.Scenes.Keys.Take(12))})");
        if (info.GetCustomAttribute<AssetNameAttribute>() is { } asset) KnownAsset(asset.Kind, name, ctx, path);
        return true;
    }

    /// <summary>Whether the game can make the asset a name gives; a name error at the path when not.</summary>
    private void KnownAsset(AssetKind kind, string name, Ctx ctx, string path)
    {
        // The registries are filled by a running engine's systems; a loader without one cannot tell.
        if (!Engine.HasCurrent || AssetNameAttribute.Known(kind, name)) return;
        // A prefab on its own may use the materials of the scenes it is placed in; they check it there.
        if (kind == AssetKind.Material && _checkingPrefab) return;
        NameError(ctx, path, kind switch
        {
            AssetKind.Material => $"unknown material '{name}' (not in the file's materials, nor one the game makes)",
            AssetKind.Mesh => $"unknown mesh '{name}' (expected one of {string.Join(", ", MeshRecipes.Names)})",
            AssetKind.Texture => $"unknown texture '{name}' (expected one of {string.Join(", ", TextureRecipes.Names)}, or a picture the game makes)",
            _ => $"unknown picture '{name}' (not one the game makes)",
        });
    }

    /// <summary>
    /// Vectors need each axis above 0, so (1, 0, 1) fails. Null, as from a nullable member set to
    /// null, has no case of its own and passes.
    /// </summary>
    private static bool IsPositive(object? v) => v switch
    {
        float f => f > 0,
        double d => d > 0,
        int i => i > 0,
        Vector2 v2 => v2.X > 0 && v2.Y > 0,
        Vector3 v3 => v3.X > 0 && v3.Y > 0 && v3.Z > 0,
        _ => true,
    };

    private ContentIndex? _index;
    /// <summary>
    /// Kept apart from the index because null is a valid outcome; without the flag a folder with no
    /// usable index would be read again for each name.
    /// </summary>
    private bool _indexRead;

    /// <summary>The content index of the folder the file belongs to; null when there is none to check against.</summary>
    private ContentIndex? SceneIndex()
    {
        if (_indexRead) return _index;
        _indexRead = true;
        var problems = new List<string>();
        var index = ContentIndex.Read(_contentRoot, problems);
        // An index with problems or with no scenes is treated as none, so that a broken index does
        // not make every scene name look wrong.
        _index = problems.Count == 0 && index.Scenes.Count > 0 ? index : null;
        return _index;
    }

    /// <summary>
    /// Takes a name or a number. Names are compared exactly, which keeps out forms that Enum.Parse
    /// alone would accept, such as "3" or "A, B". A number must be a defined value, except on a
    /// [Flags] enum, where combinations such as 1 | 2 = 3 have no name of their own.
    /// </summary>
    private bool ConvertEnum(JsonElement e, Type t, Ctx ctx, string path, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (Enum.GetNames(t).Contains(s)) { value = Enum.Parse(t, s); return true; }
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            value = Enum.ToObject(t, n);
            if (Enum.IsDefined(t, value) || t.GetCustomAttribute<FlagsAttribute>() != null) return true;
        }
        // Clears the undefined enum value that ToObject may have left, so a failed conversion
        // hands back null.
        value = null;
        return Expected(ctx, path, $"one of {string.Join(", ", Enum.GetNames(t))}", e);
    }

    private bool ConvertColor(JsonElement e, Ctx ctx, string path, out object? value)
    {
        value = null;
        const string what = "a colour [r, g, b], [r, g, b, a] or \"#rrggbb\"";
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // The array's own length is passed on, so 3 and 4 both fit and a missing alpha becomes
            // 1. The components are tested for being finite, not for lying between 0 and 1.
            var v = ReadVector(e, e.GetArrayLength(), ctx, path, what);
            if (v == null) return false;
            value = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            return true;
        }
        if (e.ValueKind == JsonValueKind.String && TryParseHex(e.GetString()!, out var c)) { value = c; return true; }
        return Expected(ctx, path, what, e);
    }

    /// <summary>
    /// Reads "#rrggbb" or, with 9 characters, "#rrggbbaa". The length is tested first, so the first
    /// character can be read even when the string is empty.
    /// </summary>
    internal static bool TryParseHex(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var x)) return false;
        // Moves the six-digit form into the eight-digit layout with full alpha, so one line can
        // split both: "#ff8000" becomes ff8000ff, which gives about (1, 0.502, 0, 1).
        if (s.Length == 7) x = (x << 8) | 0xff;
        c = new Color(((x >> 24) & 0xff) / 255f, ((x >> 16) & 0xff) / 255f, ((x >> 8) & 0xff) / 255f, (x & 0xff) / 255f);
        return true;
    }

    // ---- assets ----

    private static readonly ConcurrentDictionary<Type, Func<string, object?>> AssetGetters = new();

    /// <summary>
    /// Takes a plain name or { "asset": name }. An extra field in the object is reported, yet the
    /// asset is still looked up so that a wrong name shows in the same load.
    /// </summary>
    private bool ConvertAsset(JsonElement e, Type t, Ctx ctx, string path, out object? value)
    {
        value = null;
        string? name = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind == JsonValueKind.String) name = e.GetString();
        else if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            foreach (var p in e.EnumerateObject())
                if (p.Name != "asset") Error(ctx, $"{path}.{p.Name}", "unknown field of an asset reference (expected asset)");
            name = a.GetString();
        }
        if (string.IsNullOrEmpty(name)) return Expected(ctx, path, $"the name of a {t.Name} asset", e);
        // Assets.Get is generic and the type is known only at run time, so the closed method is
        // made once per type and kept. The lambda is static: it uses its own t and captures
        // nothing.
        var get = AssetGetters.GetOrAdd(t, static t =>
        {
            var m = typeof(Assets).GetMethod(nameof(Assets.Get))!.MakeGenericMethod(t);
            return n => m.Invoke(null, new object[] { n });
        });
        // The call goes through reflection, so an exception while the asset is made arrives
        // wrapped and its inner message is shown. A null result means the name is unknown.
        try { value = get(name); }
        catch (TargetInvocationException ex) { Error(ctx, path, $"the {t.Name} '{name}' cannot be made: {ex.InnerException?.Message}"); return false; }
        if (value == null) { Error(ctx, path, $"unknown {t.Name} asset '{name}'"); return false; }
        return true;
    }

    // ---- references ----

    private bool ConvertReference(JsonElement e, Type t, Ctx ctx, string path, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            return Expected(ctx, path, "a reference { \"ref\": \"Path/To/Object\" or \"id\" }", e);
        string? compName = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "ref") continue;
            if (p.Name == "component" && p.Value.ValueKind == JsonValueKind.String) compName = p.Value.GetString();
            else Error(ctx, $"{path}.{p.Name}", "unknown field of a reference (expected ref and component)");
        }
        var target = Resolve(r.GetString()!, ctx);
        // Reports success with a null value, so a caller that needs the object must test for null
        // itself, as ReadCall does.
        if (target == null && _checkingPrefab && ctx.Scope.Root != null) return true; // a scene object: checked where the prefab is used
        if (target == null) { Error(ctx, path + ".ref", $"no object '{r.GetString()}' (expected a path from the root or an id)"); return false; }
        if (t == typeof(SceneObject) && compName == null) { value = target; return true; }
        if (t == typeof(Transform) && compName == null) { value = target.Transform; return true; }
        // Without a component name the member's own type is looked for on the target. A named
        // component must fit that type, and narrows the search to itself.
        var want = t;
        if (compName != null)
        {
            var ct = TypeRegistry.FindComponent(compName);
            if (ct == null) { Error(ctx, path + ".component", $"unknown component type '{compName}'"); return false; }
            if (!t.IsAssignableFrom(ct)) { Error(ctx, path + ".component", $"a {compName} does not fit a field of kind {t.Name}"); return false; }
            want = ct;
        }
        if (!typeof(Component).IsAssignableFrom(want)) { Error(ctx, path, $"a field of kind {t.Name} takes an object reference without component"); return false; }
        var c = target.GetComponent(want);
        if (c == null) { Error(ctx, path + ".ref", $"'{r.GetString()}' has no {want.Name}"); return false; }
        value = c;
        return true;
    }

    /// <summary>An object by path or id: in a prefab, relative to its root first; then from the scene's roots; then by id.</summary>
    private SceneObject? Resolve(string pathOrId, Ctx ctx)
    {
        // Inside a prefab its own objects win over scene objects of the same path or id, and an
        // empty path means the prefab's root. Outside one an empty path finds nothing.
        var root = ctx.Scope.Root;
        if (root != null)
        {
            if (pathOrId.Length == 0) return root;
            var inPrefab = root.Find(pathOrId);
            if (inPrefab != null) return inPrefab;
            if (ctx.Scope.Ids.TryGetValue(pathOrId, out var pid)) return pid;
            // Anything else is an object of the scene the prefab is used in (the HUD, the level controller).
        }
        if (pathOrId.Length == 0) return null;
        // Paths are tried before ids, so an id equal to the path of some object gives that object.
        return Scene.FindByPath(_sceneRoots, pathOrId) ?? (_sceneScope.Ids.TryGetValue(pathOrId, out var o) ? o : null);
    }

    // ---- loose values (arguments, settings) ----

    private bool ConvertLoose(JsonElement e, Ctx ctx, string path, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return true;
            case JsonValueKind.True or JsonValueKind.False: value = e.GetBoolean(); return true;
            case JsonValueKind.String: value = e.GetString(); return true;
            case JsonValueKind.Number:
                value = e.TryGetInt32(out var i) ? i : e.GetSingle();
                return true;
            // An object with a "ref" is taken as a reference to a scene object; one without falls
            // to the default case and is refused.
            case JsonValueKind.Object when e.TryGetProperty("ref", out _):
                return ConvertReference(e, typeof(SceneObject), ctx, path, out value);
            case JsonValueKind.Array:
                var list = new List<object?>();
                int n = 0; bool ok = true;
                foreach (var x in e.EnumerateArray())
                {
                    // The &= operator evaluates its right side even after a failure, so the
                    // remaining elements are still checked and reported.
                    ok &= ConvertLoose(x, ctx, $"{path}[{n++}]", out var xv);
                    list.Add(xv);
                }
                // A list of numbers alone becomes a float array, so [1, 2.5] can be handed over as
                // a vector-like argument; [1, "a"] stays an object array. An empty list passes the
                // test as well and gives an empty float array.
                value = list.All(x => x is float or int) ? list.Select(x => Convert.ToSingle(x, CultureInfo.InvariantCulture)).ToArray() : list.ToArray();
                return ok;
            default:
                return Expected(ctx, path, "a number, string, true/false, a reference or an array", e);
        }
    }

    // ---- scene events ----

    private bool ConvertEvent(JsonElement e, Ctx ctx, string path, out object? value)
    {
        // Null in the file gives an event without calls rather than a null member, so code may add
        // listeners or invoke it without a test.
        var ev = new SceneEvent();
        value = ev;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return Expected(ctx, path, "a list of calls [ { target, component, method, arg } ]", e);
        // ReadCall also returns null for a call that is dropped without an error, so success is
        // judged by whether Errors has grown and not by how many calls were kept.
        int i = 0, before = Errors.Count;
        foreach (var c in e.EnumerateArray())
        {
            var cpath = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) { Expected(ctx, cpath, "a call { target, component, method, arg }", c); continue; }
            if (ReadCall(c, ctx, cpath) is { } call) ev.calls.Add(call);
        }
        return Errors.Count == before;
    }

    /// <summary>
    /// Reads one call and checks at load time that something on the target can take it. The fields
    /// are collected first because the argument can be converted only when the target, component
    /// and method are known, whatever their order in the file.
    /// </summary>
    private SceneEventCall? ReadCall(JsonElement c, Ctx ctx, string path)
    {
        JsonElement target = default, arg = default;
        string component = "", method = "";
        bool hasTarget = false, hasArg = false;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = p.Value; hasTarget = true; break;
                case "component":
                    if (p.Value.ValueKind == JsonValueKind.String) component = p.Value.GetString()!;
                    else Expected(ctx, path + ".component", "a component type name", p.Value);
                    break;
                case "method":
                    if (p.Value.ValueKind == JsonValueKind.String) method = p.Value.GetString()!;
                    else Expected(ctx, path + ".method", "a method name", p.Value);
                    break;
                case "arg": arg = p.Value; hasArg = true; break;
                default: Error(ctx, $"{path}.{p.Name}", "unknown field of a call (expected target, component, method or arg)"); break;
            }
        }
        if (!hasTarget) { Error(ctx, path + ".target", "expected the target object { \"ref\": ... }"); return null; }
        if (method.Length == 0) { Error(ctx, path + ".method", "expected the name of the method to call"); return null; }
        // A null target that still converted is a scene object named by a prefab under check. The
        // call is left out quietly here, since it can be judged only where the prefab is placed.
        if (!ConvertReference(target, typeof(SceneObject), ctx, path + ".target", out var t) || t is not SceneObject obj) return null;

        // With no component named, the target's components are tried in order, the same order
        // SceneEvent.Invoke walks them in.
        IEnumerable<Component> candidates = obj.Components;
        if (component.Length > 0)
        {
            var ct = TypeRegistry.FindComponent(component);
            if (ct == null) { Error(ctx, path + ".component", $"unknown component type '{component}'"); return null; }
            var comp = obj.GetComponent(ct);
            if (comp == null) { Error(ctx, path + ".component", $"{obj.Path} has no {component}"); return null; }
            candidates = new[] { comp };
        }

        var call = new SceneEventCall { target = obj, component = component, method = method, hasArg = hasArg };
        foreach (var comp in candidates)
        {
            var methods = MethodInvoker.Methods(comp.GetType(), method);
            // Without an argument a method with no parameter is needed; with one, the overloads
            // that take a parameter are tried below.
            if (!hasArg && methods.Any(m => m.Parameter == null)) return call;
            if (!hasArg) continue;
            foreach (var m in methods)
            {
                if (m.Parameter == null) continue;
                // Each overload is tried on a separate loader, so that a failed attempt leaves its
                // errors in the probe's list and not in this one. It gets the same roots, scope
                // and prefab flag, so a reference in the argument resolves as it would here. The
                // first overload whose parameter type accepts the argument decides the stored
                // value.
                var probe = new SceneFileLoader(_contentRoot) { _sceneRoots = _sceneRoots, _sceneScope = _sceneScope, _checkingPrefab = _checkingPrefab };
                if (probe.ConvertValue(arg, m.Parameter, ctx, path + ".arg", out var v))
                {
                    call.arg = v;
                    return call;
                }
            }
        }
        // SetActive belongs to the object, not to a component, so the loop above does not find it
        // there. SceneEvent.Invoke has the matching fallback, which needs a bool argument. A
        // component with a fitting SetActive of its own has been chosen before this point.
        if (component.Length == 0 && method == "SetActive" && hasArg && arg.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            call.arg = arg.GetBoolean();
            return call;
        }
        // Reached when no candidate fitted. The message tells a missing overload with an argument
        // from one without, since a method of the right name may exist in the other form.
        var on = component.Length > 0 ? component : $"any component of {obj.Path}";
        Error(ctx, path + ".method", hasArg
            ? $"{on} has no method {method} taking {Found(arg)}"
            : $"{on} has no method {method} without arguments");
        return null;
    }
}
