/*
 * Checks the order in which scenes create, enable, run, disable and destroy their objects, along
 * with searches, copying, scene loading, fault logging and messages. Recorder components write
 * what happens to them into one static journal; a test builds a scene through Open, acts or steps
 * the engine, and compares what Take returns with the exact sequence expected. The constructor
 * empties the journal, because it outlives a test instance. Hooks such as onFrame and onPoke let a
 * test act from inside a frame or a message, where the timing rules differ from those outside.
 */
using System.Numerics;

namespace Darkroom.Platform.Tests;

/// <summary>Writes each lifecycle call, with its object's name, into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so it is shared by all recorders whatever their scene, which is what lets a test
    /// compare the order of calls across objects and even across two scenes.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// This field and the three members below it are set on a template to see how Instantiate
    /// treats a component reference, an object reference, an event and a property.
    /// </summary>
    public Recorder? partner;
    public SceneObject? target;
    public SceneEvent onPoke = new();
    public int Power { get; set; }
    public Action<Recorder>? onFrame;

    private void Note(string what) => Journal.Add($"{what} {Object.Name}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnFirstFrame() => Note("first");
    /// <summary>
    /// The entry is written before the hook runs, so a frame whose hook throws or destroys
    /// something is still in the journal.
    /// </summary>
    protected internal override void OnFrame() { Note("frame"); onFrame?.Invoke(this); }
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroyed");
    public void Poke() => Note("poke");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });

    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// The recorder is added while the object is still active, and only then is the object switched
    /// off. In a scene that is not open yet this leaves no entry, so an inactive object has not
    /// been created when the scene opens.
    /// </summary>
    private static SceneObject Obj(Scene s, string name, SceneObject? parent = null, bool active = true)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent<Recorder>();
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Builds the content before the scene is opened, so the lifecycle calls come from the opening
    /// itself and in one batch, not one by one as objects are added.
    /// </summary>
    private Scene Open(Action<Scene> build)
    {
        var s = new Scene("Test");
        build(s);
        _engine.Scenes.Open(s);
        return s;
    }

    /// <summary>
    /// Empties the journal as it reads it, so each comparison covers just the calls since the
    /// previous Take. Calling it and ignoring the result drops entries a test has no interest in.
    /// </summary>
    private static string[] Take()
    {
        var r = Recorder.Journal.ToArray();
        Recorder.Journal.Clear();
        return r;
    }

    [Fact]
    public void EveryObjectIsCreatedBeforeTheFirstFrameOfAnyInSceneOrder()
    {
        var s = Open(s => { var a = Obj(s, "A"); Obj(s, "B", a); Obj(s, "C"); Obj(s, "Off", active: false); });
        // Scene order is depth first: B, the child of A, comes before C. The passes are separate,
        // so OnCreate of C has run before OnEnabled of A, and an OnEnabled may rely on its
        // neighbours having been created.
        Assert.Equal(new[] { "create A", "create B", "create C", "enable A", "enable B", "enable C" }, Take());
        _engine.Step(1f / 60f);
        Assert.Equal(new[] { "first A", "first B", "first C", "frame A", "frame B", "frame C" }, Take());

        // An object inactive at load is created when it is first activated, and only once.
        var off = s.FindObject("Off")!;
        off.SetActive(true);
        Assert.Equal(new[] { "create Off", "enable Off" }, Take());
        _engine.Step(1f / 60f);
        // The late object gets its first-frame call ahead of the frame calls of older objects, and
        // then takes its own frame in scene order.
        Assert.Equal(new[] { "first Off", "frame A", "frame B", "frame C", "frame Off" }, Take());
    }

    [Fact]
    public void DeactivationDisablesTheSubtreeAndReactivationEnablesWithoutANewCreation()
    {
        SceneObject a = null!;
        Open(s => { a = Obj(s, "A"); Obj(s, "B", a); });
        _engine.Step(1f / 60f);
        Take();
        a.SetActive(false);
        // The calls come from SetActive itself, with no step between, and reach the child B
        // although its own active flag was not touched.
        Assert.Equal(new[] { "disable A", "disable B" }, Take());
        _engine.Step(1f / 60f);
        Assert.Empty(Take());
        a.SetActive(true);
        Assert.Equal(new[] { "enable A", "enable B" }, Take());
        // Disabling a component differs from deactivating its object: the recorder of A falls
        // silent, but the child B keeps its frames.
        a.GetComponent<Recorder>()!.Enabled = false;
        Assert.Equal(new[] { "disable A" }, Take());
        _engine.Step(1f / 60f);
        Assert.Equal(new[] { "frame B" }, Take());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndDestroyImmediateDoesNot()
    {
        SceneObject a = null!, b = null!, c = null!;
        var s = Open(s => { a = Obj(s, "A"); b = Obj(s, "B"); Obj(s, "Child", b); c = Obj(s, "C"); });
        _engine.Step(1f / 60f);
        Take();
        bool bSeenByC = false;
        // A runs first in the frame and asks for B to go; C runs last and looks for it. This shows
        // that B can still be found, and still gets its own frame, after the request.
        a.GetComponent<Recorder>()!.onFrame = r => r.Scene!.Destroy(b);
        c.GetComponent<Recorder>()!.onFrame = r => bSeenByC = r.Scene!.FindObject("B") != null;
        _engine.Step(1f / 60f);
        Assert.True(bSeenByC);
        // The destruction follows the last frame call. The whole subtree is disabled before the
        // first OnDestroyed, parent before child in both passes.
        Assert.Equal(new[] { "frame A", "frame B", "frame Child", "frame C", "disable B", "disable Child", "destroyed B", "destroyed Child" }, Take());
        Assert.Null(s.FindObject("B"));
        Assert.True(b.Destroyed && b.GetComponent<Recorder>() == null);

        a.GetComponent<Recorder>()!.onFrame = null;
        // Called between frames, and the result is checked without a step: the calls are made
        // before DestroyImmediate returns.
        s.DestroyImmediate(c);
        Assert.Equal(new[] { "disable C", "destroyed C" }, Take());
        Assert.Null(s.FindObject("C"));

        // Never-created objects are not told they are destroyed.
        var off = new SceneObject("Off");
        // Switched off before it joins the scene, so joining does not create it. Without a
        // creation there is neither a disable nor a destroyed call to make.
        off.SetActive(false);
        off.AddComponent<Recorder>();
        s.Add(off);
        s.DestroyImmediate(off);
        Assert.Empty(Take());
    }

    [Fact]
    public void FindAllReturnsActiveObjectsInSceneOrderAndGetComponentInParentWalksUp()
    {
        SceneObject a = null!, b = null!, leaf = null!;
        var s = Open(s =>
        {
            a = Obj(s, "A");
            b = s.CreateObject("B", a);
            leaf = s.CreateObject("Leaf", b);
            Obj(s, "Hidden", b, active: false);
            Obj(s, "C");
            Obj(s, "D", a);
        });
        // D was made after C but is a child of A, so it is listed before C: the order follows the
        // tree and not the time of creation. B and Leaf carry no recorder, and Hidden is inactive.
        Assert.Equal(new[] { "A", "D", "C" }, s.FindAll<Recorder>().Select(r => r.Object.Name));
        // The walk goes from Leaf past B, which has no recorder, to A. Once Leaf has one of its
        // own, that one is found first, so the search starts at the object itself.
        Assert.Same(a.GetComponent<Recorder>(), leaf.GetComponentInParent<Recorder>());
        leaf.AddComponent<Recorder>();
        Assert.Same(leaf.GetComponent<Recorder>(), leaf.GetComponentInParent<Recorder>());
        Assert.Null(s.FindObject("C")!.GetComponentInParent<BoxCollider>());
        a.SetActive(false);
        // D is still active by its own flag but has an inactive parent, which is enough to leave
        // it out.
        Assert.Equal(new[] { "C" }, s.FindAll<Recorder>().Select(r => r.Object.Name));
    }

    [Fact]
    public void SearchesFollowRetaggingActivationNewAndDestroyedObjects()
    {
        SceneObject a = null!, b = null!, c = null!;
        var s = Open(s =>
        {
            a = Obj(s, "A"); a.Tag = "Enemy";
            b = Obj(s, "B", a); b.Tag = "Enemy";
            c = Obj(s, "C");
        });
        // Held on to so that the same list can be compared again after an unrelated change.
        var first = s.FindAllWithTag("Enemy");
        Assert.Equal(new[] { "A", "B" }, first.Select(o => o.Name));
        // An activation change that leaves the tagged ones as they were keeps what they list.
        c.SetActive(false);
        Assert.True(((IReadOnlyList<SceneObject>)first).SequenceEqual(s.FindAllWithTag("Enemy")));
        // The steps build on each other, so their order matters. C starts inactive: tagging it
        // changes neither list, and activating it then brings it into both. D is put under C, so
        // destroying C takes D out as well.
        var steps = new (Action Change, string[] Enemies, string[] Recorders)[]
        {
            (() => b.SetActive(false), new[] { "A" }, new[] { "A" }),
            (() => b.SetActive(true), new[] { "A", "B" }, new[] { "A", "B" }),
            (() => c.Tag = "Enemy", new[] { "A", "B" }, new[] { "A", "B" }),
            (() => c.SetActive(true), new[] { "A", "B", "C" }, new[] { "A", "B", "C" }),
            (() => a.Tag = "Untagged", new[] { "B", "C" }, new[] { "A", "B", "C" }),
            (() => { var d = Obj(s, "D", c); d.Tag = "Enemy"; }, new[] { "B", "C", "D" }, new[] { "A", "B", "C", "D" }),
            (() => s.DestroyImmediate(c), new[] { "B" }, new[] { "A", "B" }),
        };
        foreach (var (change, enemies, recorders) in steps)
        {
            change();
            Assert.Equal(enemies, s.FindAllWithTag("Enemy").Select(o => o.Name));
            // The single-result searches must agree with the head of the lists. This index needs
            // each step to leave at least one enemy and one recorder.
            Assert.Equal(enemies[0], s.FindWithTag("Enemy")!.Name);
            Assert.Equal(recorders, s.FindAll<Recorder>().Select(r => r.Object.Name));
            Assert.Equal(recorders[0], s.Find<Recorder>()!.Object.Name);
        }
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        SceneObject template = null!, outside = null!;
        var s = Open(s =>
        {
            outside = Obj(s, "Outside");
            template = Obj(s, "Template", active: false);
            var head = Obj(s, "Head", template);
            var r = template.GetComponent<Recorder>()!;
            // The partner lies inside the template, so the copy must point to its own Head; the
            // target set on the next line lies outside and must stay the same object.
            r.partner = head.GetComponent<Recorder>();
            r.target = outside;
            r.Power = 7;
            // The handler is given as an object, a component name and a method name. Its target is
            // a reference too, and has to be remapped like the partner.
            r.onPoke.Add(head, "Recorder", "Poke");
            template.Transform.LocalPosition = new Vector3(1, 2, 3);
        });
        var parent = s.CreateObject("Parent");
        var copy = s.Instantiate(template, parent);
        Assert.Equal("Template", copy.Name);
        Assert.Same(parent, copy.Parent);
        // The copy takes over the template's inactive state, so its objects are not created until
        // it is activated below.
        Assert.False(copy.ActiveSelf);
        Take();
        copy.SetActive(true);
        Assert.Equal(new[] { "create Template", "create Head", "enable Template", "enable Head" }, Take());
        var rc = copy.GetComponent<Recorder>()!;
        Assert.Same(copy.Find("Head")!.GetComponent<Recorder>(), rc.partner);
        Assert.Same(outside, rc.target);
        Assert.Equal(7, rc.Power);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        rc.onPoke.Invoke();
        Assert.Equal(new[] { "poke Head" }, Take());
        // Both heads bear the same name, so the journal entry cannot tell which was poked; the
        // stored target shows that it was the one in the copy.
        Assert.Same(copy.Find("Head"), rc.onPoke.calls[0].target);
        Assert.NotSame(template.GetComponent<Recorder>()!.onPoke, rc.onPoke);
    }

    [Fact]
    public void AnObjectMadeInCodeAndParentedIntoALiveSceneIsCreated()
    {
        SceneObject a = null!;
        Open(s => a = Obj(s, "A"));
        Take();
        var loose = new SceneObject("Loose");
        loose.AddComponent<Recorder>();
        loose.SetParent(a);
        // Joining a live scene through SetParent is enough: the create and enable calls come at
        // once, and the first-frame call waits for the next step.
        Assert.Equal(new[] { "create Loose", "enable Loose" }, Take());
        _engine.Step(1f / 60f);
        Assert.Contains("first Loose", Take());
    }

    [Fact]
    public void LoadReplacesTheOpenSceneAndLoadInsideAFrameWaitsForItsEnd()
    {
        // A scene is registered as a factory, which builds a new Scene object when it runs.
        _engine.Scenes.Register("One", () => { var s = new Scene("One"); Obj(s, "First"); return s; });
        _engine.Scenes.Register("Two", () => { var s = new Scene("Two"); Obj(s, "Second"); return s; });
        Assert.True(_engine.Scenes.Load("One"));
        // Load outside a frame takes effect before it returns, so the active scene can be read
        // straight away.
        var one = _engine.ActiveScene!;
        _engine.Step(1f / 60f);
        Take();
        one.FindObject("First")!.GetComponent<Recorder>()!.onFrame = _ => _engine.Scenes.Load("Two");
        _engine.Step(1f / 60f);
        // The old scene is taken down completely before the objects of the new one are created.
        // "frame First" at the head shows that the running frame was finished first.
        Assert.Equal(new[] { "frame First", "disable First", "destroyed First", "create Second", "enable Second" }, Take());
        Assert.True(one.IsClosed);
        Assert.Equal("Two", _engine.ActiveScene!.Name);
        // An unknown name gives false and leaves the open scene in place.
        Assert.False(_engine.Scenes.Load("Three"));
        Assert.Equal("Two", _engine.ActiveScene!.Name);
    }

    [Fact]
    public void ABackgroundLoadPreparesTheSceneBeforeItReportsNineTenths()
    {
        _engine.Scenes.Register("Old", () => new Scene("Old"));
        _engine.Scenes.Register("New", () => new Scene("New"));
        _engine.Scenes.Load("Old");
        var prepared = new List<(string Prepared, string Active)>();
        // Added after Old was loaded, so the list holds just what the background load prepares.
        // The active scene is noted with it, to show that Old was still in charge at that moment.
        _engine.Scenes.Preparers.Add(s => prepared.Add((s.Name, _engine.ActiveScene!.Name)));
        var op = _engine.Scenes.LoadAsync("New");
        _engine.Step(1f / 60f);
        // The walkable grid and the like are built while the loading scene still shows its bar.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(new[] { ("New", "Old") }, prepared);
        _engine.Step(1f / 60f);
        Assert.True(op.IsDone);
        // The step that activated the scene did not prepare it a second time.
        Assert.Single(prepared);
    }

    [Fact]
    public void LoadAsyncKeepsTheOldSceneRunningUntilItIsDone()
    {
        _engine.Scenes.Register("Old", () => { var s = new Scene("Old"); Obj(s, "O"); return s; });
        _engine.Scenes.Register("New", () => { var s = new Scene("New"); Obj(s, "N"); return s; });
        _engine.Scenes.Load("Old");
        var op = _engine.Scenes.LoadAsync("New");
        var states = new List<(float, bool, string)>();
        // The first step reaches 0.9 with Old still active and the second makes the switch. Two
        // more show that a finished operation keeps its state.
        for (int i = 0; i < 4; i++)
        {
            _engine.Step(1f / 60f);
            states.Add((op.Progress, op.IsDone, _engine.ActiveScene!.Name));
        }
        Assert.Equal(new[] { (0.9f, false, "Old"), (1f, true, "New"), (1f, true, "New"), (1f, true, "New") }, states);
        Assert.False(_engine.Scenes.LoadAsync("Nowhere").IsDone);
    }
    [Fact]
    public void AFaultingFrameIsLoggedOnceWithItsPathAndTheOthersGoOn()
    {
        SceneObject bad = null!;
        Open(s =>
        {
            var room = s.CreateObject("Room");
            // The unusual name lets the log be filtered for this object alone, and the parent Room
            // gives its path a second part.
            bad = Obj(s, "FaultyLamp7f3", room);
            Obj(s, "Steady", room);
        });
        bad.GetComponent<Recorder>()!.onFrame = _ => throw new InvalidOperationException("bulb gone");
        Take();
        // The hook throws in each of the five frames, yet one log line is expected; Steady, which
        // comes after the faulty object, must still get its five frames.
        _engine.Run(5);
        Assert.Equal(5, Take().Count(l => l == "frame Steady"));
        var lines = Log.Lines.Where(l => l.Contains("FaultyLamp7f3")).ToArray();
        Assert.Single(lines);
        Assert.Contains("Room/FaultyLamp7f3", lines[0]);
        Assert.Contains("bulb gone", lines[0]);
    }

    [Fact]
    public void AMessageReachesTheComponentsTheObjectHadWhenItWasSentWhateverItsHandlersDo()
    {
        SceneObject a = null!;
        var s = Open(s => { a = Obj(s, "A"); });
        var first = a.AddComponent<Poked>();
        var last = a.AddComponent<Poked>();
        Take();
        // The first handler removes the last component, adds a new one and sends a message of its own.
        first.onPoke = p =>
        {
            // Cleared first, because the message sent below reaches this same component again and
            // would otherwise run this handler without end.
            p.onPoke = null;
            s.DestroyImmediate(last);
            a.AddComponent<Poked>().onPoke = _ => Recorder.Journal.Add("new poked");
            Assert.True(a.SendMessage("Poke"));
        };
        Take();
        Assert.True(a.SendMessage("Poke"));
        // Outer: the recorder, the first; inner: the recorder, the first, the new one; outer again: the removed one is skipped.
        Assert.Equal(new[] { "poke A", "poked A", "poke A", "poked A", "poked A", "new poked" }, Take().Where(l => l.StartsWith("poke") || l == "new poked"));
        // No component here has a method of that name, and the result says that nobody was
        // reached.
        Assert.False(a.SendMessage("Prod"));
        // An object outside a scene is reached too.
        var loose = new SceneObject("Loose");
        loose.AddComponent<Poked>();
        Assert.True(loose.SendMessage("Poke"));
    }
}

/// <summary>
/// A message target that logs the call and then runs a hook. Its handler is private, so SendMessage
/// must find methods by name whatever their access.
/// </summary>
public sealed class Poked : Component
{
    public Action<Poked>? onPoke;
    private void Poke() { Recorder.Journal.Add($"poked {Object.Name}"); onPoke?.Invoke(this); }
}
