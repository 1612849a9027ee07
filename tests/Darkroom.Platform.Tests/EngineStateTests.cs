/*
 * Checks that the static facades, such as Screen, Physics, Assets and Log, act on the engine of
 * the calling thread. Two tests run a pair of threads, each with its own engine, and line them up
 * at a Barrier so that their loops overlap. The threads only record what went wrong, and the test
 * thread asserts after joining them, because an exception thrown on a plain thread would end the
 * whole test process. The last test follows the current engine from a frame into a task on the
 * thread pool.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

/// <summary>Two engines run at the same time on two threads: each sees its own run through the static facades.</summary>
public class EngineStateTests
{
    /// <summary>Reads the facades every frame and notes anything that is not this engine's.</summary>
    private sealed class StateProbe : Component
    {
        public int Index;
        public Picture? Mine;
        /// <summary>
        /// Filled on the engine's thread and read by the test only after Join, so it needs no lock.
        /// </summary>
        public readonly List<string> Wrong = new();
        public int Frames;

        /// <summary>
        /// Writes this engine's values, gives the other thread a chance to write its own, then
        /// reads them back. A facade with shared state would return the other engine's values.
        /// </summary>
        protected internal override void OnFrame()
        {
            Frames++;
            // Values change every frame, so another engine's write in between would show.
            int w = 1000 + Index * 100 + Frames % 50;
            // The two ranges never meet: engine 0 uses 1000 to 1049 and engine 1 uses 1100 to
            // 1149. At frame 51, engine 1 sets 1000 + 100 + 1 = 1101.
            Screen.Width = w;
            Cursor.Locked = (Frames + Index) % 2 == 0;
            AudioListener.volume = Index == 0 ? 0.25f : 0.75f;
            QualitySettings.Level = Index * 2;
            Physics.Gravity = new Vector3(0, -Index - 1, 0);
            Thread.Yield();
            if (Screen.Width != w) Wrong.Add($"screen width {Screen.Width}, set {w}");
            if (Cursor.Locked != ((Frames + Index) % 2 == 0)) Wrong.Add("cursor lock");
            if (AudioListener.volume != (Index == 0 ? 0.25f : 0.75f)) Wrong.Add($"volume {AudioListener.volume}");
            if (QualitySettings.Level != Index * 2) Wrong.Add($"quality {QualitySettings.Level}");
            if (Physics.Gravity.Y != -Index - 1) Wrong.Add($"gravity {Physics.Gravity.Y}");
            if (!ReferenceEquals(Assets.Get<Picture>("probe"), Mine)) Wrong.Add("another engine's picture");
            if (Engine.Current.ActiveScene != Scene) Wrong.Add("another engine's scene");
        }
    }

    [Fact]
    public void TwoEnginesSteppedAtOnceDoNotSeeEachOthersState()
    {
        const int frames = 300;
        using var start = new Barrier(2);
        var probes = new StateProbe[2];
        var logged = new IReadOnlyList<string>[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // Created on the thread that will use it: this makes it current there, so the picture
            // put into Assets next goes to this engine.
            var e = new Engine(new EngineOptions { Seed = i, ContentRoot = Path.GetTempPath() });
            var picture = new Picture("probe" + i, 1, 1);
            Assets.Put("probe", picture);
            var scene = new Scene("state" + i);
            probes[i] = scene.CreateObject("Probe").AddComponent<StateProbe>();
            probes[i].Index = i;
            probes[i].Mine = picture;
            e.Scenes.Open(scene);
            // Setup is finished before the threads meet here, so all the stepping happens side by
            // side.
            start.SignalAndWait();
            for (int f = 0; f < frames; f++)
            {
                e.Step(1f / 60f);
                // Logs at frames 0, 50, 100, 150, 200 and 250, which makes the six lines (300 /
                // 50) counted below.
                if (f % 50 == 0) Log.Info($"engine {i} frame {f}");
            }
            // Taken on this thread before Shutdown, while Log still refers to this engine.
            logged[i] = Log.Lines;
            e.Shutdown();
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The time limit turns a deadlock into a failed test instead of a run that never ends.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "an engine thread did not finish");

        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(frames, probes[i].Frames);
            Assert.Empty(probes[i].Wrong);
            // Each run's log holds its own lines only.
            Assert.Equal(frames / 50, logged[i].Count(l => l.StartsWith($"engine {i} ", StringComparison.Ordinal)));
            Assert.DoesNotContain(logged[i], l => l.StartsWith($"engine {1 - i} ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void RaysCastOnTwoThreadsAtOnceKeepTheirOwnLayerMasks()
    {
        // Each world has a wall on the Enemy layer a metre ahead, then a Default wall at five metres.
        // One thread asks for the Enemy layer only, the other for everything but: each must see its own wall.
        const int casts = 20000;
        using var start = new Barrier(2);
        // Each thread writes only its own element, so the counts need no lock.
        var wrong = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var f = new PhysicsFixture();
            f.Box("enemy", new Vector3(0, 0, 1.5f), new Vector3(2, 2, 1), Layers.Enemy);
            f.Box("wall", new Vector3(0, 0, 5.5f), new Vector3(2, 2, 1));
            f.Open();
            f.Frames(1);
            // The masks are exact opposites. If one leaked to the other thread, that ray would hit
            // the other box or nothing, and be counted as wrong.
            int mask = i == 0 ? 1 << Layers.Enemy : ~(1 << Layers.Enemy);
            string expected = i == 0 ? "enemy" : "wall";
            start.SignalAndWait();
            for (int k = 0; k < casts; k++)
                if (!Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, mask) || hit.Object.Name != expected) wrong[i]++;
            f.Engine.Shutdown();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a query thread did not finish");
        Assert.Equal(new[] { 0, 0 }, wrong);
    }

    [Fact]
    public async Task WorkStartedInAFrameReachesTheEngineThatRanIt()
    {
        var e = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath() });
        var other = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath() });
        Task<Engine?>? seen = null;
        var scene = new Scene("worker");
        // The task reads CurrentOrNull on a pool thread, so it finds this engine only if the
        // current engine travels with work started in a frame.
        scene.CreateObject("Starter").AddComponent<Starter>().Start = () => seen = Task.Run(() => Engine.CurrentOrNull);
        e.Scenes.Open(scene);
        // Another engine made since is current here, until the first one steps again.
        Assert.Same(other, Engine.Current);
        e.Step(1f / 60f);
        Assert.NotNull(seen);
        Assert.Same(e, await seen!);
        Assert.Same(e, Engine.Current);
        other.Shutdown();
        e.Shutdown();
        // With both engines shut down none may remain current, not even the one that stepped last.
        Assert.False(Engine.HasCurrent);
    }

    private sealed class Starter : Component
    {
        public Action? Start;
        /// <summary>
        /// Clears the action after its first call, so later frames do not start the work again.
        /// </summary>
        protected internal override void OnFrame() { Start?.Invoke(); Start = null; }
    }
}
