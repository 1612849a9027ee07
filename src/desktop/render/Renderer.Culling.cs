using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using Material = Darkroom.Platform.Material;

namespace Darkroom.Desktop.Render;

// What a camera draws: frustum and occlusion culling, and the order of the draws.
public sealed unsafe partial class Renderer
{
    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<(float, int)> _occluderOrder = new();
    private readonly List<int> _occluderCandidates = new();
    private bool _useOcclusion;
    /// <summary>Most occluders drawn per camera, nearest first.</summary>
    public const int MaxOccluders = 400;

    /// <summary>Culled by walls in the last frame (chunks and renderers), for the debug view.</summary>
    public int OcclusionCulled { get; private set; }

    private void PrepareOcclusion(Camera cam, Vector3 pos, Quaternion rot, float aspect, float near, float cullFar, Frustum frustum)
    {
        var occluders = _static!.Occluders;
        _useOcclusion = occluders.Count > 0;
        if (!_useOcclusion) return;
        _occlusion.Begin(pos, rot, cam.fieldOfView, aspect, near);
        _occluderOrder.Clear();
        float far2 = cullFar * cullFar;
        var around = _static.OccludersNear(pos, cullFar, _occluderCandidates) ? _occluderCandidates : null;
        int count = around?.Count ?? occluders.Count;
        for (int k = 0; k < count; k++)
        {
            int i = around?[k] ?? k;
            var (min, max, layer) = occluders[i];
            // A wall the camera does not draw hides nothing from it.
            if ((cam.cullingMask & (1 << layer)) == 0) continue;
            float d = Vector3.DistanceSquared(pos, Vector3.Clamp(pos, min, max));
            if (d > far2 || !frustum.Intersects(min, max)) continue;
            _occluderOrder.Add((d, i));
        }
        _occluderOrder.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        int n = Math.Min(_occluderOrder.Count, MaxOccluders);
        for (int i = 0; i < n; i++)
        {
            var (min, max, _) = occluders[_occluderOrder[i].Item2];
            _occlusion.AddOccluder(min, max);
        }
    }

    private bool Occluded(Vector3 min, Vector3 max)
    {
        if (!_useOcclusion || _occlusion.IsVisible(min, max)) return false;
        OcclusionCulled++;
        return true;
    }

    private void Collect(Camera cam, Vector3 camPos, Frustum frustum, bool examineOverlay)
    {
        _opaque.Clear(); _blended.Clear(); _examine.Clear();
        int mask = cam.cullingMask;
        foreach (var c in _static!.Chunks)
        {
            if ((mask & (1 << c.Layer)) == 0 || !frustum.Intersects(c.Min, c.Max)) continue;
            if (c.Layer == Layers.Examine && !examineOverlay) continue;
            if (c.Layer != Layers.Examine && Occluded(c.Min, c.Max)) continue;
            var d = Vector3.DistanceSquared(camPos, Vector3.Clamp(camPos, c.Min, c.Max));
            if (d == 0f) d = ShellOrder(camPos, c.Min, c.Max);
            var item = new DrawItem(d, c, null, null, Matrix4x4.Identity, c.Material, c.Min, c.Max);
            Route(item, c.Layer, c.Material.color.a * c.Tint.a);
        }
        var renderers = _batchedScene!.FindAll<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || _static.Merged.Contains(r)) continue;
            int layer = r.Object.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            if (layer == Layers.Examine && !examineOverlay) continue;
            var t = r.Transform;
            // A mesh is built at an object's size only once that size holds still for a frame.
            var scale = t.LossyScale;
            bool steady = !r.resizes && _lastScale.TryGetValue(r, out var previous) && previous == scale;
            _lastScale[r] = scale;
            var mesh = _gpu.Mesh(r.mesh, scale, steady, out bool baked);
            if (mesh == null) continue;
            var model = baked
                ? Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position)
                : t.LocalToWorld;
            var center = Vector3.Transform(mesh.Center, model);
            float radius = mesh.Radius * (baked ? 1f : MaxAbs(scale));
            if (!frustum.Intersects(center, radius)) continue;
            if (layer != Layers.Examine && Occluded(center - new Vector3(radius), center + new Vector3(radius))) continue;
            var mat = ResolveMaterial(r.material);
            var item = new DrawItem(Vector3.DistanceSquared(camPos, center), null, r, mesh, model, mat, center - new Vector3(radius), center + new Vector3(radius));
            Route(item, layer, mat.color.a * r.tint.a);
        }
    }

    private readonly Dictionary<MeshRenderer, Vector3> _lastScale = new();

    private void Route(DrawItem item, int layer, float alpha)
    {
        if (layer == Layers.Examine) _examine.Add(item);
        else if (alpha < 0.999f) _blended.Add(item);
        else _opaque.Add(item);
    }

    /// <summary>
    /// The sort distance of a chunk around the camera (the shell of the room it stands in): the
    /// nearest of its far faces, so the things standing in the room are drawn before it and the
    /// shell's pixels behind them fail the depth test instead of being lit.
    /// </summary>
    public static float ShellOrder(Vector3 camPos, Vector3 min, Vector3 max)
    {
        var far = Vector3.Max(camPos - min, max - camPos);
        float d = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        return d * d;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
