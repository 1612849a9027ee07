/*
 * Turns scene JSON into a tree of scene objects in two phases, with problems gathered as text
 * along the way. Load drains LoadInSteps, which wraps Steps so that the parsed documents are
 * disposed at the end; Steps reads the scene-wide sections, builds the tile map and objects, then
 * runs the queue in _binds. Building creates the components and leaves one closure for each in
 * that queue, and prefab overrides queue theirs behind them. The closures hold JSON elements, so
 * the documents must stay open until the queue has run. A Ctx travels with each piece of JSON, so
 * errors name the right file and ids resolve in the right scope, even inside nested prefabs.
 * CheckPrefab takes the same build-then-bind route for one prefab file.
 */
using System.Numerics;
using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// Reads a scene file (see docs/scene-format.md) into a scene without running any lifecycle.
/// The objects are built first and their fields bound afterwards, so references may point
/// forwards. Every error names the file and the JSON path and says what was expected; all the
/// errors of a file are collected, and a file with errors yields no scene.
/// </summary>
public sealed partial class SceneFileLoader
{
    /// <summary>Work units (an object built or a component bound) between two steps of a background load.</summary>
    public const int UnitsPerStep = 150;

    /// <summary>
    /// Hand-written files may contain comments and trailing commas, which the default parser
    /// options would reject.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _contentRoot;
    private readonly string? _shownPath;
    /// <summary>
    /// Shared by Errors and NameErrors, so a line already held by one list is not added to the
    /// other. Lines are compared after cleaning.
    /// </summary>
    private readonly HashSet<string> _errorSet = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps each parsed document alive, because the elements held by the queued binds and the
    /// prefab cache read from it and fail once it is disposed.
    /// </summary>
    private readonly List<JsonDocument> _documents = new();
    /// <summary>
    /// An absent key means the prefab was not tried yet; a null value means it was tried and could
    /// not be used. The cached roots are readable only while their documents in _documents are
    /// open.
    /// </summary>
    private readonly Dictionary<string, (JsonElement Root, string Shown)?> _prefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the prefabs being expanded right now, innermost on top; a name met again while it
    /// is here would recurse without end.
    /// </summary>
    private readonly Stack<string> _prefabChain = new();
    /// <summary>
    /// Field bindings waiting for the tree to be complete. They run in the order they were queued,
    /// and that order decides which value wins when two write the same field.
    /// </summary>
    private readonly List<Action> _binds = new();
    private Scope _sceneScope = new(null);
    /// <summary>
    /// Work done so far, raised for each object entry built and each bind run; Steps divides it by
    /// an estimated total to report progress.
    /// </summary>
    private int _units;

    /// <summary>
    /// A given shownPath replaces the computed path of the main file in error lines; prefabs loaded
    /// by name still show their own path.
    /// </summary>
    public SceneFileLoader(string contentRoot, string? shownPath = null)
    {
        _contentRoot = contentRoot;
        _shownPath = shownPath;
    }

    public List<string> Errors { get; } = new();

    /// <summary>
    /// Names of assets or scenes that nothing has: errors for validation, but a scene with only
    /// these still loads, drawn with the default material or no picture where the name was.
    /// </summary>
    public List<string> NameErrors { get; } = new();

    private void NameError(Ctx ctx, string path, string message)
    {
        var line = Log.Clean($"{ctx.File}: {path}: {message}");
        if (_errorSet.Add(line)) NameErrors.Add(line);
    }

    /// <summary>The names objects are found by while references are resolved: ids and, in a prefab, its root.</summary>
    private sealed class Scope
    {
        public Scope(SceneObject? root) { Root = root; }
        public SceneObject? Root { get; }
        /// <summary>
        /// Filled by ApplyHeader, which refuses a second use within one scope. Each prefab instance
        /// gets its own scope, so two instances of one prefab can carry the same inner ids without
        /// a clash.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
    }

    /// <summary>Where a piece of JSON came from: the file (as shown in errors) and the scope of its references.</summary>
    private readonly record struct Ctx(string File, Scope Scope);

    private void Error(Ctx ctx, string path, string message)
    {
        AddError($"{ctx.File}: {path}: {message}");
    }

    /// <summary>
    /// For trouble with a file as a whole, where there is no JSON path to point at.
    /// </summary>
    private void FileError(string file, string message)
    {
        AddError($"{file}: {message}");
    }

    /// <summary>Adds an error line once, as the log would show it (long names cut, control characters escaped).</summary>
    private void AddError(string line)
    {
        // Cleaning comes before the set lookup, so two lines that come out the same are reported
        // once.
        line = Log.Clean(line);
        if (_errorSet.Add(line)) Errors.Add(line);
    }

    /// <summary>
    /// Makes the path relative to the parent of the content root, so it begins with the content
    /// folder: with root /game/content, the file /game/content/prefabs/door.json shows as
    /// content/prefabs/door.json. The trailing slash must go first, or GetDirectoryName would
    /// return the content folder itself.
    /// </summary>
    private string Shown(string file) => Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(_contentRoot).TrimEnd('/')) ?? ".", file);

    /// <summary>
    /// Runs the stepped load to its end in one call. The scene arrives through the callback, so the
    /// result stays null when the file has errors.
    /// </summary>
    public Scene? Load(string file, string sceneName, FrameClock? clock = null)
    {
        Scene? result = null;
        foreach (var _ in LoadInSteps(file, sceneName, s => result = s, clock)) { }
        return result;
    }

    /// <summary>Builds in steps (progress 0..1 after each); <paramref name="done"/> gets the scene, or null when the file has errors.</summary>
    public IEnumerable<float> LoadInSteps(string file, string sceneName, Action<Scene?> done, FrameClock? clock = null)
    {
        // Being an iterator, this does nothing until the first MoveNext. The finally runs when the
        // enumeration ends, throws or is disposed early, so a caller stepping by hand must dispose
        // the enumerator if it gives up halfway; foreach does so by itself.
        try
        {
            foreach (var p in Steps(file, sceneName, done, clock)) yield return p;
        }
        finally
        {
            foreach (var d in _documents) d.Dispose();
            _documents.Clear();
        }
    }

    private IEnumerable<float> Steps(string file, string sceneName, Action<Scene?> done, FrameClock? clock)
    {
        var ctx = new Ctx(_shownPath ?? Shown(file), _sceneScope = new Scope(null));
        if (!TryParse(file, ctx.File, out var root)) { done(null); yield break; }
        if (root.ValueKind != JsonValueKind.Object) { Error(ctx, "$", $"expected an object with \"objects\", found {Found(root)}"); done(null); yield break; }

        var scene = new Scene(sceneName, clock);
        // These two are only remembered here and built after the loop, so the order of fields in
        // the file does not matter: materials written below the objects are still read before any
        // object is built.
        JsonElement objects = default, tilemap = default;
        bool hasObjects = false, hasTilemap = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "materials": ReadMaterials(p.Value, ctx, "$.materials", scene); break;
                case "settings": ReadSettings(p.Value, ctx, "$.settings", scene); break;
                case "navigation": ReadNavigation(p.Value, ctx, "$.navigation", scene); break;
                case "tilemap": tilemap = p.Value; hasTilemap = true; break;
                case "objects": objects = p.Value; hasObjects = true; break;
                default: Error(ctx, "$." + p.Name, "unknown field (expected materials, settings, navigation, tilemap or objects)"); break;
            }
        }

        // The leading 1 keeps the divisor above zero for an empty scene. The count covers only
        // what the scene file itself lists, not what its prefabs bring in, so _units can pass it:
        // one instance of a prefab with ten components counts as 2 but does 11 units of work.
        // Progress is therefore capped at 0.99 until the very end.
        int total = 1 + (hasObjects ? CountObjects(objects) : 0) + (hasTilemap ? CountRows(tilemap) : 0);
        float Progress() => Math.Min(0.99f, _units / (float)total);
        int lastStep = 0;
        // Answering true also starts the next interval. It is asked only between top-level items,
        // so an object with 400 descendants is built whole and followed by one yield, not several.
        bool StepDue()
        {
            if (_units - lastStep < UnitsPerStep) return false;
            lastStep = _units;
            return true;
        }

        if (hasTilemap)
            foreach (var _ in BuildTileMap(tilemap, ctx, "$.tilemap", scene))
                if (StepDue()) yield return Progress();

        if (hasObjects)
        {
            if (objects.ValueKind != JsonValueKind.Array) Error(ctx, "$.objects", $"expected an array of objects, found {Found(objects)}");
            else
            {
                int i = 0;
                foreach (var o in objects.EnumerateArray())
                {
                    // The index advances for rejected entries too, so later paths still match
                    // positions in the file. A null result has already recorded its error and is
                    // left out of the scene.
                    var built = BuildObject(o, ctx, $"$.objects[{i++}]");
                    if (built != null) scene.Add(built);
                    if (StepDue()) yield return Progress();
                }
            }
        }

        // Bind fields now that every object exists (references may point forwards).
        _sceneRoots = scene.Roots;
        // Count is read again on each pass, so a bind that queued another would have it run as
        // well.
        for (int i = 0; i < _binds.Count; i++)
        {
            _binds[i]();
            _units++;
            if (StepDue()) yield return Progress();
        }
        _binds.Clear();
        // The callback comes after this yield, so a caller that stops pulling on seeing 1 never
        // receives the scene; it has to advance once more. When the file cannot be parsed or its
        // root is no object, done(null) is called without any yield.
        yield return 1f;
        // Only Errors decides. Entries in NameErrors do not hold the scene back.
        done(Errors.Count == 0 ? scene : null);
    }

    /// <summary>
    /// Set after building and just before the binds run: to the roots of the scene, or in
    /// CheckPrefab to the single prefab root.
    /// </summary>
    private IReadOnlyList<SceneObject> _sceneRoots = Array.Empty<SceneObject>();
    private bool _checkingPrefab;

    /// <summary>Checks a prefab file on its own.</summary>
    public void CheckPrefab(string file)
    {
        // Builds and binds the prefab as a load would, but the object is thrown away; what the
        // caller gets is the content of the error lists.
        try
        {
            var shown = _shownPath ?? Shown(file);
            if (!TryParse(file, shown, out var root)) return;
            // A mere placeholder: both routes through BuildPrefabRoot switch to a scope rooted at
            // the built object before any id is registered.
            var holder = new Scope(null);
            _checkingPrefab = true;
            // The chain is empty here because the file is given by path, not by name. A prefab
            // that contains itself is therefore caught one level down, when its name comes up
            // inside its own expansion.
            var obj = BuildPrefabRoot(root, new Ctx(shown, holder));
            if (obj != null) _sceneRoots = new[] { obj };
            foreach (var b in _binds) b();
            _binds.Clear();
        }
        finally
        {
            foreach (var d in _documents) d.Dispose();
            _documents.Clear();
        }
    }

    /// <summary>
    /// On success the document is added to _documents, so root stays readable until the caller's
    /// finally disposes it. On false, root is a default element and must not be used.
    /// </summary>
    private bool TryParse(string file, string shown, out JsonElement root)
    {
        root = default;
        var bytes = BoundedFile.Read(file, BoundedFile.SceneLimit, out var problem);
        if (bytes == null)
        {
            FileError(shown, $"cannot be read: {problem}");
            return false;
        }
        // The parser needs memory rather than a span, so the start is worked out from the two
        // lengths: if 103 bytes shrink to 100 without the byte order mark, the slice begins at
        // index 3.
        var json = bytes.AsMemory(bytes.Length - BoundedFile.WithoutBom(bytes).Length);
        var problems = new List<string>();
        bool readable = JsonCheck.Scan(json.Span, shown, problems);
        // Problems can be reported for a file that is still readable. Parsing then goes on, so
        // errors further along are collected in the same run, although the scene will be refused.
        foreach (var p in problems) AddError(p);
        if (!readable) return false;
        try
        {
            var doc = JsonDocument.Parse(json, JsonOptions);
            _documents.Add(doc);
            root = doc.RootElement;
            return true;
        }
        catch (JsonException ex)
        {
            FileError(shown, $"not valid JSON: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Estimates the units a scene needs: one for each array entry and one for each listed
    /// component, through all levels of children. An object with two components and a child with
    /// one gives 1 + 2 + 1 + 1 = 5. Malformed entries count too, as this runs before they are
    /// checked.
    /// </summary>
    private static int CountObjects(JsonElement arr)
    {
        if (arr.ValueKind != JsonValueKind.Array) return 0;
        int n = 0;
        foreach (var o in arr.EnumerateArray())
        {
            n++;
            if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("children", out var ch)) n += CountObjects(ch);
            if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array) n += cs.GetArrayLength();
        }
        return n;
    }

    // ---- objects ----

    private static readonly string[] ObjectKeys = { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides" };

    /// <summary>
    /// The mere presence of "prefab" selects the instance route, whatever its value; a wrong kind
    /// is reported there. Null means an error was recorded and the caller should leave the object
    /// out.
    /// </summary>
    private SceneObject? BuildObject(JsonElement e, Ctx ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(ctx, path, $"expected an object, found {Found(e)}"); return null; }
        _units++;
        if (e.TryGetProperty("prefab", out var prefabName)) return BuildPrefabInstance(e, prefabName, ctx, path);
        return BuildObjectBody(e, ctx, path, prefabRoot: false);
    }

    /// <summary>An object from its JSON; in a prefab file the root opens the prefab's own scope.</summary>
    private SceneObject? BuildObjectBody(JsonElement e, Ctx ctx, string path, bool prefabRoot)
    {
        // Checked again because BuildPrefabRoot comes here directly with a file's root, without
        // passing through BuildObject.
        if (e.ValueKind != JsonValueKind.Object) { Error(ctx, path, $"expected an object, found {Found(e)}"); return null; }
        var o = new SceneObject("Object");
        // From here on, ids and references in this prefab belong to its own scope; the file name
        // for errors stays the same.
        if (prefabRoot) ctx = ctx with { Scope = new Scope(o) };
        // An unknown field is reported but does not stop the build, so the remaining fields are
        // still checked in the same run.
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(ObjectKeys, p.Name) < 0)
                Error(ctx, $"{path}.{p.Name}", "unknown field of an object (expected name, id, tag, layer, active, position, rotation, scale, components, children or prefab)");
            else if (p.Name is "prefab") { }
            else if (p.Name is "overrides") Error(ctx, $"{path}.overrides", "overrides belong to a prefab instance (an object with \"prefab\")");
        }
        // The header comes first, so an object claims its id before its children do, and a
        // duplicate is reported at the child.
        ApplyHeader(o, e, ctx, path);
        AddComponents(o, e, ctx, path);
        AddChildren(o, e, ctx, path);
        return o;
    }

    /// <summary>
    /// Touches only what is present and valid. That lets BuildPrefabInstance call it on a finished
    /// prefab root: an instance that gives just a position keeps the name, rotation and scale of
    /// the prefab.
    /// </summary>
    private void ApplyHeader(SceneObject o, JsonElement e, Ctx ctx, string path)
    {
        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind == JsonValueKind.String && name.GetString()!.Length > 0 && !name.GetString()!.Contains('/')) o.Name = name.GetString()!;
            else Error(ctx, path + ".name", $"expected a name without '/', found {Found(name)}");
        }
        if (e.TryGetProperty("id", out var id))
        {
            // The first object to claim an id keeps it, and a later one stays without. For a
            // prefab instance the id is entered in the scope of the file placing it, so that file
            // can refer to it, while the prefab's scope still finds the root under its inner id.
            if (id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0) Error(ctx, path + ".id", $"expected an id string, found {Found(id)}");
            else if (!ctx.Scope.Ids.TryAdd(id.GetString()!, o)) Error(ctx, path + ".id", $"the id '{id.GetString()}' is used twice");
            else o.Id = id.GetString()!;
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String) o.Tag = tag.GetString()!;
            else Error(ctx, path + ".tag", $"expected a tag string, found {Found(tag)}");
        }
        if (e.TryGetProperty("layer", out var layer) && ReadLayer(layer, ctx, path + ".layer") is { } l) o.Layer = l;
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActiveSilently(active.GetBoolean());
            else Error(ctx, path + ".active", $"expected true or false, found {Found(active)}");
        }
        if (e.TryGetProperty("position", out var pos) && ReadVector(pos, 3, ctx, path + ".position") is { } pv)
            o.Transform.LocalPosition = new(pv[0], pv[1], pv[2]);
        if (e.TryGetProperty("rotation", out var rot) && ReadVector(rot, 3, ctx, path + ".rotation") is { } rv)
            o.Transform.LocalRotation = MathUtil.Euler(rv[0], rv[1], rv[2]);
        if (e.TryGetProperty("scale", out var scale))
        {
            // Stays null once a value has been reported as unreadable, so the check below does not
            // report it a second time. A single number scales all axes: 2 becomes (2, 2, 2).
            Vector3? sv = null;
            if (scale.ValueKind == JsonValueKind.Number)
            {
                float s = scale.GetSingle();
                // A number too large for a float, such as 1e50, reads as infinity instead of
                // throwing, so it has to be caught here.
                if (float.IsFinite(s)) sv = new Vector3(s);
                else Expected(ctx, path + ".scale", FiniteNumber, scale);
            }
            else if (ReadVector(scale, 3, ctx, path + ".scale") is { } v) sv = new Vector3(v[0], v[1], v[2]);
            // A scale of zero or below flattens an object to nothing or turns it inside out.
            if (sv is { } s3 && IsPositive(s3)) o.Transform.LocalScale = s3;
            else if (sv != null) Expected(ctx, path + ".scale", "a scale above 0 (one number or [x, y, z])", scale);
        }
    }

    /// <summary>
    /// Creates and attaches the components now and leaves their fields for later. A faulty entry is
    /// reported and skipped, and the rest are still processed. On a prefab instance these come on
    /// top of the prefab's own components.
    /// </summary>
    private void AddComponents(SceneObject o, JsonElement e, Ctx ctx, string path)
    {
        if (!e.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) { Error(ctx, path + ".components", $"expected an array of components, found {Found(comps)}"); return; }
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var cpath = $"{path}.components[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) { Error(ctx, cpath, $"expected a component object with \"type\", found {Found(c)}"); continue; }
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Error(ctx, cpath + ".type", "expected the component's type name");
                continue;
            }
            var type = TypeRegistry.FindComponent(typeName.GetString()!);
            if (type == null) { Error(ctx, cpath + ".type", $"unknown component type '{typeName.GetString()}'"); continue; }
            Component comp;
            // The nonPublic flag admits types whose parameterless constructor is not public.
            // Reflection wraps an exception thrown by the constructor, so the inner one carries
            // the useful message.
            try { comp = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception ex) { Error(ctx, cpath + ".type", $"a {type.Name} cannot be made: {(ex.InnerException ?? ex).Message}"); continue; }
            o.AddComponent(comp);
            // For a component from a prefab this is the path inside the prefab's file, such as
            // "$.components[0]", and it does not say which file.
            Sources.AddOrUpdate(comp, cpath);
            var json = c;
            // The closure keeps this ctx, so errors and references are handled for the file and
            // scope the component was written in, however late it runs. "type" is skipped because
            // it chose the class and is not a member to set.
            _binds.Add(() => BindMembers(comp, json, ctx, cpath, skip: "type"));
        }
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep a component alive. Being static, the table
    /// still answers after the loader that filled it is gone.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, string> Sources = new();

    /// <summary>Where in its scene file a loaded component was written ("$.objects[3].components[1]"), or null.</summary>
    public static string? JsonPathOf(Component c) => Sources.TryGetValue(c, out var p) ? p : null;

    private void AddChildren(SceneObject o, JsonElement e, Ctx ctx, string path)
    {
        if (!e.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) { Error(ctx, path + ".children", $"expected an array of objects, found {Found(children)}"); return; }
        int i = 0;
        foreach (var ch in children.EnumerateArray())
        {
            // Recurses through BuildObject, so a child may itself be a prefab instance. On an
            // instance, these children join those the prefab already has.
            var child = BuildObject(ch, ctx, $"{path}.children[{i++}]");
            if (child != null) o.AddChildInternal(child);
        }
    }

    // ---- prefabs ----

    /// <summary>The root of a prefab file: an object of its own, or an instance of another prefab with what this one adds.</summary>
    private SceneObject? BuildPrefabRoot(JsonElement root, Ctx ctx) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("prefab", out var baseName)
            ? BuildPrefabInstance(root, baseName, ctx, "$", prefabRoot: true)
            : BuildObjectBody(root, ctx, "$", prefabRoot: true);

    /// <summary>
    /// Works with two contexts: the prefab's content is built under its own file and a fresh scope,
    /// then what the instance adds is applied under the ctx of the file that placed it. Null means
    /// an error was recorded.
    /// </summary>
    private SceneObject? BuildPrefabInstance(JsonElement e, JsonElement prefabName, Ctx ctx, string path, bool prefabRoot = false)
    {
        if (prefabName.ValueKind != JsonValueKind.String || !IsPlainName(prefabName.GetString()!))
        {
            Error(ctx, path + ".prefab", $"expected a prefab name (a file of content/prefabs without .json), found {Found(prefabName)}");
            return null;
        }
        var name = prefabName.GetString()!;
        // If a contains b and b contains a, the chain holds a and b when the inner a is met, and
        // that inner object is refused. Using the same prefab twice side by side is fine, because
        // each name is popped once its expansion is over.
        if (_prefabChain.Contains(name)) { Error(ctx, path + ".prefab", $"prefab '{name}' contains itself"); return null; }
        var prefab = LoadPrefab(name, ctx, path);
        if (prefab == null) return null;

        _prefabChain.Push(name);
        SceneObject? o;
        // Builds a fresh tree from the cached JSON for each instance, so instances share no
        // objects or components.
        try { o = BuildPrefabRoot(prefab.Value.Root, new Ctx(prefab.Value.Shown, new Scope(null))); }
        finally { _prefabChain.Pop(); }
        if (o == null) return null;
        // The root of a prefab that builds on another: what it adds refers from its own root.
        if (prefabRoot) ctx = ctx with { Scope = new Scope(o) };

        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(ObjectKeys, p.Name) < 0)
                Error(ctx, $"{path}.{p.Name}", "unknown field of a prefab instance (expected prefab, overrides, name, id, tag, layer, active, position, rotation, scale, components or children)");
        ApplyHeader(o, e, ctx, path);
        AddComponents(o, e, ctx, path);
        AddChildren(o, e, ctx, path);
        // Comes last so that a target may also be a child or component this instance has just
        // added, and so that its binds queue behind those of the values they replace.
        if (e.TryGetProperty("overrides", out var overrides)) AddOverrides(o, overrides, ctx, path + ".overrides");
        return o;
    }

    /// <summary>
    /// Parses each prefab file once. A broken file reports its own errors that one time, while each
    /// place using it gets an error at its own path.
    /// </summary>
    private (JsonElement Root, string Shown)? LoadPrefab(string name, Ctx ctx, string path)
    {
        if (_prefabs.TryGetValue(name, out var cached))
        {
            if (cached == null) Error(ctx, path + ".prefab", $"prefab '{name}' cannot be used (see its errors)");
            return cached;
        }
        var file = Path.Combine(_contentRoot, "prefabs", name + ".json");
        (JsonElement, string)? result = null;
        if (!File.Exists(file)) Error(ctx, path + ".prefab", $"unknown prefab '{name}' (no content/prefabs/{name}.json)");
        else
        {
            var shown = Shown(file);
            if (TryParse(file, shown, out var root)) result = (root, shown);
            else Error(ctx, path + ".prefab", $"prefab '{name}' cannot be used (see its errors)");
        }
        // Failures are stored too, so a missing file is not looked up again; later uses report
        // that the prefab cannot be used.
        _prefabs[name] = result;
        return result;
    }

    /// <summary>
    /// Finds each target and component right away, since the instance's tree is already complete;
    /// only the writing of fields is queued. A faulty entry is skipped and the others go on.
    /// </summary>
    private void AddOverrides(SceneObject instance, JsonElement overrides, Ctx ctx, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array) { Error(ctx, path, $"expected an array of {{ target, component, fields }}, found {Found(overrides)}"); return; }
        int i = 0;
        foreach (var ov in overrides.EnumerateArray())
        {
            var opath = $"{path}[{i++}]";
            if (ov.ValueKind != JsonValueKind.Object) { Error(ctx, opath, $"expected {{ target, component, fields }}, found {Found(ov)}"); continue; }
            // An override without a target means the root of the instance.
            string targetPath = "";
            string? compName = null;
            JsonElement fields = default;
            bool hasFields = false;
            foreach (var p in ov.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target":
                        if (p.Value.ValueKind == JsonValueKind.String) targetPath = p.Value.GetString()!;
                        else Error(ctx, opath + ".target", $"expected a child path (\"\" for the instance itself), found {Found(p.Value)}");
                        break;
                    case "component":
                        if (p.Value.ValueKind == JsonValueKind.String) compName = p.Value.GetString();
                        else Error(ctx, opath + ".component", $"expected a component type name, found {Found(p.Value)}");
                        break;
                    case "fields":
                        if (p.Value.ValueKind == JsonValueKind.Object) { fields = p.Value; hasFields = true; }
                        else Error(ctx, opath + ".fields", $"expected an object of field values, found {Found(p.Value)}");
                        break;
                    default:
                        Error(ctx, $"{opath}.{p.Name}", "unknown field of an override (expected target, component or fields)");
                        break;
                }
            }
            var target = targetPath.Length == 0 ? instance : instance.Find(targetPath);
            if (target == null) { Error(ctx, opath + ".target", $"the prefab has no child '{targetPath}'"); continue; }
            if (compName == null) { Error(ctx, opath + ".component", "expected the component type name to override"); continue; }
            var type = TypeRegistry.FindComponent(compName);
            if (type == null) { Error(ctx, opath + ".component", $"unknown component type '{compName}'"); continue; }
            var comp = target.GetComponent(type);
            if (comp == null) { Error(ctx, opath + ".component", $"{(targetPath.Length == 0 ? "the instance" : targetPath)} has no {compName}"); continue; }
            // Queued after the binds of the prefab's own components, so the prefab's values are
            // written first and these replace them. An entry without fields is checked but changes
            // nothing. The captured variables are declared inside the loop, so each closure keeps
            // its own.
            if (hasFields) _binds.Add(() => BindMembers(comp, fields, ctx, opath + ".fields", skip: null));
        }
    }

    /// <summary>
    /// Keeps a prefab name to a single file directly in the prefabs folder: "door" passes, while
    /// "doors/door", "../door" and "c:door" do not.
    /// </summary>
    private static bool IsPlainName(string s) =>
        s.Length > 0 && s.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && s != "." && s != "..";

    // ---- materials and settings ----

    private void ReadMaterials(JsonElement e, Ctx ctx, string path, Scene scene)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(ctx, path, $"expected an object of name: material, found {Found(e)}"); return; }
        var names = new List<string>();
        foreach (var p in e.EnumerateObject())
        {
            var mpath = $"{path}.{p.Name}";
            if (p.Value.ValueKind != JsonValueKind.Object) { Error(ctx, mpath, $"expected a material object (color, texture, tiling, emission), found {Found(p.Value)}"); continue; }
            var m = new Material(p.Name);
            // Bound at once rather than queued, so materials are complete before any object is
            // built. "floats" is skipped because its entries are free names, stored one by one
            // below.
            BindMembers(m, p.Value, ctx, mpath, skip: "floats");
            if (p.Value.TryGetProperty("floats", out var floats))
            {
                if (floats.ValueKind != JsonValueKind.Object) Error(ctx, mpath + ".floats", $"expected an object of name: number, found {Found(floats)}");
                else
                    foreach (var f in floats.EnumerateObject())
                    {
                        if (f.Value.ValueKind == JsonValueKind.Number) m.SetFloat(f.Name, f.Value.GetSingle());
                        else Error(ctx, $"{mpath}.floats.{f.Name}", $"expected a number, found {Found(f.Value)}");
                    }
            }
            // Goes into the shared asset table while reading, so the material is registered even
            // if a later error refuses the scene.
            Assets.Put(p.Name, m);
            names.Add(p.Name);
        }
        scene.Settings["materials"] = names.ToArray();
    }

    /// <summary>A layer by number (0-31) or by name; null (with an error) otherwise.</summary>
    private int? ReadLayer(JsonElement e, Ctx ctx, string path)
    {
        // Starts as -1, which the range check rejects, so the wrong kind, an empty name and a
        // fraction such as 2.5 all end in the same error.
        int l = -1;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) l = n;
        else if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0) l = Layers.NameToLayer(e.GetString()!);
        // The upper bound of 31 fits one bit for each layer in an int, which ReadNavigation relies
        // on.
        if (l is >= 0 and <= 31) return l;
        Error(ctx, path, $"expected a layer 0-31 or a layer name, found {Found(e)}");
        return null;
    }

    /// <summary>"navigation": {"ignoreLayers": [...]}: the layers whose colliders the walkable grid is not baked from.</summary>
    private void ReadNavigation(JsonElement e, Ctx ctx, string path, Scene scene)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(ctx, path, $"expected an object with \"ignoreLayers\", found {Found(e)}"); return; }
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "ignoreLayers") { Error(ctx, $"{path}.{p.Name}", "unknown field (expected ignoreLayers)"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array) { Error(ctx, $"{path}.ignoreLayers", $"expected an array of layers, found {Found(p.Value)}"); continue; }
            int mask = 0, i = 0;
            foreach (var x in p.Value.EnumerateArray())
            {
                // Sets one bit for each layer: [0, 3] gives 1 | 8 = 9. A bad entry is reported and
                // adds no bit.
                if (ReadLayer(x, ctx, $"{path}.ignoreLayers[{i}]") is { } l) mask |= 1 << l;
                i++;
            }
            // An empty array stores 0, so no layer is ignored.
            scene.Service<NavWorld>().IgnoreLayers = mask;
        }
    }

    private void ReadSettings(JsonElement e, Ctx ctx, string path, Scene scene)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(ctx, path, $"expected an object of name: value, found {Found(e)}"); return; }
        foreach (var p in e.EnumerateObject())
        {
            // Settings have no declared type, so the conversion is asked for a plain object. A
            // value that cannot be converted is left out.
            if (ConvertValue(p.Value, typeof(object), ctx, $"{path}.{p.Name}", out var v)) scene.Settings[p.Name] = v;
        }
    }

    /// <summary>A short rendering of a JSON value for error messages.</summary>
    private static string Found(JsonElement e)
    {
        // Strings keep their quotes, so the text "5" can be told from the number 5 in a message.
        string raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            // A short array (a vector) is shown as written; a long one only by its kind.
            JsonValueKind.Array => e.GetRawText() is { Length: <= 40 } a ? a : "an array",
            JsonValueKind.Undefined => "nothing",
            _ => e.GetRawText(),
        };
        // Caps the text at 40 characters: a 60-character string is cut to its first 37 plus three
        // dots.
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}
