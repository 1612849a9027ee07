using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Building blocks of the jointed figures: joints are empty objects under the figure's object,
/// parts are mesh objects under the joints; objects from the scene (a head camera, a held
/// thing) can be moved under a joint.
/// </summary>
public static class FigureRig
{
    /// <summary>An empty object under <paramref name="parent"/> on the owner's layer, at a local position.</summary>
    public static SceneObject Child(SceneObject owner, SceneObject parent, string name, Vector3 pos)
    {
        var o = new SceneObject(name) { Layer = owner.Layer };
        o.Transform.LocalPosition = pos;
        if (owner.Scene != null) owner.Scene.Add(o, parent);
        else o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>A mesh part under a joint: centred at a local position, sized by its scale.</summary>
    public static SceneObject Part(SceneObject owner, SceneObject parent, string name, string mesh, Vector3 pos, Vector3 scale, string material)
    {
        var o = Child(owner, parent, name, pos);
        o.Transform.LocalScale = scale;
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        return o;
    }

    /// <summary>Moves an object under a joint keeping where it is (never under itself).</summary>
    public static void Attach(SceneObject? o, SceneObject? joint, bool keepWorldPose = true)
    {
        if (o == null || joint == null || o.Parent == joint || IsAbove(o, joint)) return;
        o.SetParent(joint, keepWorldPose);
    }

    /// <summary>Whether the object is the joint or one of the objects it hangs from.</summary>
    public static bool IsAbove(SceneObject o, SceneObject joint)
    {
        for (var p = joint; p != null; p = p.Parent) if (p == o) return true;
        return false;
    }

    /// <summary>The first object of that name in the subtree (depth first), or null.</summary>
    public static SceneObject? FindDeep(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Moves a value toward a target, closing most of the gap in about 1/rate seconds.</summary>
    public static float Ease(float cur, float target, float dt, float rate) => cur + (target - cur) * (1f - MathF.Exp(-rate * dt));
}
