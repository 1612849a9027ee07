/*
 * Builds scenes from named boxes, and records what physics reports to an object. A test adds its
 * objects, calls Open to hand the scene to the engine, then advances it with Frames. ContactLog
 * sits on an object and turns each callback into a line of text.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

/// <summary>Small scenes built in code for the physics, mover and navigation tests.</summary>
internal sealed class PhysicsFixture
{
    public readonly Engine Engine = new();
    public readonly Scene Scene = new("t");

    public SceneObject Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Layer = layer;
        // With a parent, pos is an offset in the parent's space; without one it is a world
        // position.
        if (parent == null) o.Transform.Position = pos; else o.Transform.LocalPosition = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The box is 1 thick, so its centre lies 0.5 below the requested top.
    /// </summary>
    public SceneObject Floor(float size = 40f, float top = 0f) => Box("floor", new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size));

    public PhysicsFixture Open() { Engine.Scenes.Open(Scene); return this; }
    public void Frames(int n) => Engine.Run(n, 1f / 60f);
}

/// <summary>Records the contacts a component receives, in order.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Object.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Object.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Object.Name);
    protected internal override void OnCollision(Collision c) => Lines.Add($"hit {c.Object.Name} {c.relativeVelocity.Length():0.0}");
    /// <summary>
    /// Drops only repeats in a row: enter, stay, stay, exit, enter gives enter, stay, exit, enter.
    /// </summary>
    public List<string> Distinct() { var l = new List<string>(); foreach (var s in Lines) if (l.Count == 0 || l[^1] != s) l.Add(s); return l; }
}
