using System.Numerics;
using System.Runtime.InteropServices;
using Darkroom.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

/// <summary>Uploads meshes, textures and shaders and keeps them by name.</summary>
public sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<(string, Vector3), GpuMesh> _meshes = new();
    private readonly Dictionary<string, (Texture2D Tex, Picture? Pic, int Version)> _textures = new();
    private readonly List<Mesh> _owned = new();
    private const int MaxScaledMeshes = 2048;

    public GpuResources()
    {
        var img = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>A 1×1 white texture for untextured materials.</summary>
    public Texture2D White { get; }

    /// <summary>
    /// The mesh of a recipe at a scale (scale baked in, so texture coordinates stay in metres).
    /// Returns whether the scale is baked; when baking is not wanted (the scale is changing) or
    /// the cache is full, the unit mesh is returned and the caller scales by matrix.
    /// </summary>
    public GpuMesh? Mesh(string recipe, Vector3 scale, bool mayBake, out bool scaleBaked)
    {
        var key = (recipe, Round(scale));
        scaleBaked = true;
        if (_meshes.TryGetValue(key, out var m)) return m;
        if (!mayBake || _meshes.Count >= MaxScaledMeshes)
        {
            scaleBaked = false;
            key = (recipe, Vector3.One);
            if (_meshes.TryGetValue(key, out m)) return m;
        }
        var data = MeshRecipes.Build(recipe, key.Item2);
        if (data == null) return null;
        var (min, max) = data.Bounds();
        m = new GpuMesh { Mesh = Upload(data, 0, data.Indices.Count), Center = (min + max) * 0.5f, Radius = (max - min).Length() * 0.5f };
        _meshes[key] = m;
        return m;
    }

    private static Vector3 Round(Vector3 s) =>
        new(MathF.Round(s.X, 3), MathF.Round(s.Y, 3), MathF.Round(s.Z, 3));

    /// <summary>Uploads the triangles [first, first+count) of the indices; they must use at most 65 535 vertices.</summary>
    public Mesh Upload(MeshData d, int firstIndex, int indexCount)
    {
        // Re-index the used vertices so the piece stands alone with 16-bit indices.
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        for (int i = firstIndex; i < firstIndex + indexCount; i++)
        {
            int v = d.Indices[i];
            if (!map.ContainsKey(v)) { map[v] = used.Count; used.Add(v); }
        }
        if (used.Count > ushort.MaxValue) throw new InvalidOperationException("a mesh piece has more than 65535 vertices");
        var mesh = new Mesh(used.Count, indexCount / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>(); var nor = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < used.Count; i++)
        {
            pos[i] = d.Positions[used[i]]; nor[i] = d.Normals[used[i]]; uv[i] = d.Uvs[used[i]];
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indexCount; i++) idx[i] = (ushort)map[d.Indices[firstIndex + i]];
        Raylib.UploadMesh(ref mesh, false);
        _owned.Add(mesh);
        return mesh;
    }

    /// <summary>The texture of a material: a procedural recipe or a picture asset; white when there is none.</summary>
    public Texture2D Texture(string name)
    {
        if (name.Length == 0) return White;
        if (_textures.TryGetValue(name, out var t))
        {
            if (t.Pic == null || t.Pic.Version == t.Version) return t.Tex;
            Raylib.UnloadTexture(t.Tex);
        }
        var pic = TextureRecipes.Exists(name) ? Assets.Get<Picture>("texture:" + name) : Assets.Get<Picture>(name);
        if (pic == null)
        {
            if (!_textures.ContainsKey(name)) Log.Warn($"no texture named '{name}': drawn plain");
            _textures[name] = (White, null, 0);
            return White;
        }
        var tex = FromPicture(pic);
        _textures[name] = (tex, pic, pic.Version);
        return tex;
    }

    public static Texture2D FromPicture(Picture pic)
    {
        var img = new Raylib_cs.Image
        {
            Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)pic.Pixels.Length),
        };
        Marshal.Copy(pic.Pixels, 0, (IntPtr)img.Data, pic.Pixels.Length);
        // The smaller levels are made here rather than by the driver: a software driver that makes
        // them itself stalls the frame each time such a texture is first drawn in it.
        Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>A shader from content/shaders: vertex and fragment file names; null (logged) when it does not compile.</summary>
    public static Shader? LoadShader(string contentRoot, string vertexFile, string fragmentFile)
    {
        var vs = ReadShader(contentRoot, vertexFile);
        var fs = vs != null ? ReadShader(contentRoot, fragmentFile) : null;
        return fs != null ? Compile(vs!, fs, fragmentFile) : null;
    }

    /// <summary>The source of a file in content/shaders; null (logged) when it cannot be read.</summary>
    public static string? ReadShader(string contentRoot, string file)
    {
        try { return File.ReadAllText(Path.Combine(contentRoot, "shaders", file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read shader {file}: {ex.Message}");
            return null;
        }
    }

    public static Shader? Compile(string vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader {what} did not compile");
            return null;
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var m in _owned) Raylib.UnloadMesh(m);
        _owned.Clear();
        _meshes.Clear();
        foreach (var t in _textures.Values) if (t.Tex.Id != White.Id) Raylib.UnloadTexture(t.Tex);
        _textures.Clear();
        Raylib.UnloadTexture(White);
    }

    /// <summary>Frees meshes uploaded for one scene (its merged static geometry).</summary>
    public void Free(IEnumerable<Mesh> meshes)
    {
        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
            _owned.RemoveAll(o => o.VaoId == m.VaoId);
        }
    }
}
