using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;
using PColor = Darkroom.Platform.Color;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

// The forward lighting program: its builds, and the draws that go through it.
public sealed unsafe partial class Renderer
{
    /// <summary>A build of the forward shader for one number of point lights, with its uniform
    /// locations and the values last sent to it.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        private readonly Dictionary<string, int> _locs = new();
        public readonly int Mvp, MatModel, MatNormal, ColDiffuse, Emission, Tiling, PointPos, PointColor, PointInvRange;
        public Vector4 LastColor = new(float.NaN);
        public Vector3 LastEmission = new(float.NaN);
        public float LastTiling = float.NaN;
        public Matrix4x4 LastModel;
        public int ModelStamp = -1, LightsStamp = -1;
        /// <summary>The point lights last sent (their count and which ones), for this pass.</summary>
        public readonly Light?[] LastLights = new Light?[MaxPointLights];
        public int LastLightCount = -1;

        public LitProgram(Shader shader)
        {
            Shader = shader;
            Mvp = this["mvp"]; MatModel = this["matModel"]; MatNormal = this["matNormal"];
            ColDiffuse = this["colDiffuse"]; Emission = this["emission"]; Tiling = this["tiling"];
            PointPos = this["pointPos"]; PointColor = this["pointColor"]; PointInvRange = this["pointInvRange"];
            int texture0 = this["texture0"];
            if (texture0 >= 0) Raylib.SetShaderValue(shader, texture0, 0, ShaderUniformDataType.Sampler2D);
        }

        public int this[string name]
        {
            get
            {
                if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = Raylib.GetShaderLocation(Shader, name);
                return l;
            }
        }

        // Setters for the bound program that skip values it already holds.
        public void Set(int loc, ref float last, float v)
        {
            if (loc < 0 || last == v) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }

        public void Set(int loc, ref Vector3 last, Vector3 v)
        {
            if (loc < 0 || last == v) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }

        public void Set(int loc, ref Vector4 last, Vector4 v)
        {
            if (loc < 0 || last == v) return;
            last = v;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static string WithDefine(string source, string name, int value)
    {
        int eol = source.IndexOf('\n');
        return eol < 0 ? source : source[..(eol + 1)] + $"#define {name} {value}\n" + source[(eol + 1)..];
    }

    private string? ReadShaderFile(string file) => GpuResources.ReadShader(_contentRoot, file);

    // What the forward pass last sent to the graphics driver. Every call that reaches the driver
    // costs time on a software rasteriser, so a draw sends only what differs from the one before;
    // raylib's own mesh drawing would bind and unbind program, texture and arrays each time.
    private uint _boundProgram, _boundTexture;
    private Matrix4x4 _viewProj;

    /// <summary>Forgets what is bound (something else drew in between).</summary>
    private void ForgetBindings() { _boundProgram = 0; _boundTexture = 0; }

    private void Bind(LitProgram p)
    {
        if (_boundProgram == p.Shader.Id) return;
        Rlgl.EnableShader(p.Shader.Id);
        _boundProgram = p.Shader.Id;
    }

    private void Draw(DrawItem d)
    {
        UseLightsFor(d.Min, d.Max);
        var p = _pass;
        var m = d.Mat;
        var c = m.color * (d.Chunk != null ? d.Chunk.Tint : d.Renderer!.tint);
        var tex = _gpu.Texture(m.texture);
        if (tex.Id != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            _boundTexture = tex.Id;
        }
        // The colour goes through bytes, as the material colour always has.
        var rc = ColorBytes.ToRaylib(c);
        p.Set(p.ColDiffuse, ref p.LastColor, new Vector4(rc.R, rc.G, rc.B, rc.A) / 255f);
        p.Set(p.Emission, ref p.LastEmission, new Vector3(m.emission.r, m.emission.g, m.emission.b));
        p.Set(p.Tiling, ref p.LastTiling, m.tiling <= 0 ? 1f : m.tiling);
        if (p.ModelStamp != _passStamp || p.LastModel != d.Model)
        {
            p.ModelStamp = _passStamp;
            p.LastModel = d.Model;
            Rlgl.SetUniformMatrix(p.Mvp, GlSpace.ToRaylib(d.Model * _viewProj));
            if (p.MatModel >= 0) Rlgl.SetUniformMatrix(p.MatModel, GlSpace.ToRaylib(d.Model));
            if (p.MatNormal >= 0)
            {
                // Normals go through the inverse transpose of the model matrix.
                Matrix4x4.Invert(d.Model, out var inv);
                Rlgl.SetUniformMatrix(p.MatNormal, inv);
            }
        }
        var mesh = d.Chunk != null ? d.Chunk.Mesh : d.Mesh!.Mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>Leaves the driver as raylib's own drawing expects it after the forward pass.</summary>
    private void EndForwardDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        ForgetBindings();
    }

    /// <summary>The values shared by every draw of the pass, set once per program and pass.</summary>
    private void SetPassUniforms()
    {
        var s = _pass.Shader;
        var amb = _settings?.ambientLight ?? new PColor(0.03f, 0.03f, 0.04f);
        var fog = _settings?.fogColor ?? PColor.Black;
        float density = _settings?.fogDensity ?? 0.08f;
        SetVec3("viewPos", _camPos);
        SetVec3("ambient", new Vector3(amb.r, amb.g, amb.b));
        SetVec3("fogColor", new Vector3(fog.r, fog.g, fog.b));
        // exp(-(density × distance)²) written as exp2(-distance² × this).
        Raylib.SetShaderValue(s, _pass["fogDensity"], density * density * 1.442695f, ShaderUniformDataType.Float);
        if (_spot is { } spot)
        {
            SetVec3("spotPos", spot.Transform.Position);
            SetVec3("spotDir", spot.Transform.Forward);
            SetVec3("spotColor", new Vector3(spot.color.r, spot.color.g, spot.color.b) * spot.intensity);
            Raylib.SetShaderValue(s, _pass["spotInvRange"], 1f / MathF.Max(0.01f, spot.range), ShaderUniformDataType.Float);
            float half = SpotHalfAngle(spot);
            float cosOuter = MathF.Cos(half), cosInner = MathF.Cos(half * 0.55f);
            Raylib.SetShaderValue(s, _pass["spotCosOuter"], cosOuter, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, _pass["spotInvCone"], 1f / MathF.Max(1e-4f, cosInner - cosOuter), ShaderUniformDataType.Float);
        }
        else SetVec3("spotColor", Vector3.Zero);
    }
}
