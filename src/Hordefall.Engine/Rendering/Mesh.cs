using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>Built-in shapes, all of unit size and centred on their origin.</summary>
public enum PrimitiveShape
{
    /// <summary>1 m edges.</summary>
    Cube,
    /// <summary>1 m diameter.</summary>
    Sphere,
    /// <summary>1 m diameter, 1 m tall along Y.</summary>
    Cylinder,
    /// <summary>1 m diameter, 2 m tall along Y.</summary>
    Capsule,
    /// <summary>1 x 1 m in XZ, facing +Y.</summary>
    Plane,
    /// <summary>1 m base diameter, 1 m tall along Y, apex up.</summary>
    Cone,
}

/// <summary>
/// Triangle geometry. Front faces wind clockwise when seen from the front (the outward normal of
/// triangle a, b, c is Cross(b - a, c - a)). Primitive meshes are generated once and shared.
/// The GPU copy is made the first time the mesh is drawn.
/// </summary>
public sealed class Mesh
{
    static readonly Dictionary<PrimitiveShape, Mesh> Primitives = new();

    readonly Vector3[] vertices;
    readonly int[] indices;
    readonly Vector3[] normals;
    readonly Vector2[] uvs;
    readonly Color[]? colors;

    internal Raylib_cs.Mesh Gpu;
    internal bool Uploaded;

    Mesh(string name, Vector3[] vertices, int[] indices, Vector3[] normals, Vector2[] uvs, Color[]? colors, bool shared)
    {
        Name = name;
        this.vertices = vertices;
        this.indices = indices;
        this.normals = normals;
        this.uvs = uvs;
        this.colors = colors;
        IsShared = shared;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (vertices.Length == 0) min = max = Vector3.Zero;
        BoundsMin = min;
        BoundsMax = max;
        BoundsCenter = (min + max) * 0.5f;
        float r = 0f;
        foreach (var v in vertices) r = MathF.Max(r, Vector3.DistanceSquared(v, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r);
    }

    public string Name { get; }
    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> Uvs => uvs;
    public ReadOnlySpan<Color> Colors => colors;

    /// <summary>Local bounding box and sphere.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }

    /// <summary>True for the cached primitives (never disposed by callers).</summary>
    public bool IsShared { get; }

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Primitive(PrimitiveShape shape)
    {
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(shape, out var m))
            {
                var b = new MeshBuilder();
                switch (shape)
                {
                    case PrimitiveShape.Cube: b.Box(new Vector3(0.5f)); break;
                    case PrimitiveShape.Sphere: b.Sphere(0.5f, 24, 16); break;
                    case PrimitiveShape.Cylinder: b.Cylinder(0.5f, 0.5f, 1f, 24); break;
                    case PrimitiveShape.Cone: b.Cylinder(0.5f, 0f, 1f, 24); break;
                    case PrimitiveShape.Capsule: b.Capsule(0.5f, 2f, 24, 8); break;
                    case PrimitiveShape.Plane: b.Plane(); break;
                    default: throw new ArgumentOutOfRangeException(nameof(shape), shape, "unknown primitive shape");
                }
                m = b.Build(shape.ToString(), shared: true);
                Primitives[shape] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// A mesh from triangles: indices in threes, clockwise seen from the front. Missing normals are
    /// computed from the faces (smooth across shared vertices); missing uvs are zero.
    /// </summary>
    public static Mesh FromTriangles(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
        foreach (var v in vertices)
            if (!MathUtil.IsFinite(v)) throw new ArgumentException("A vertex is not a finite position.", nameof(vertices));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException($"{uvs.Length} uvs for {vertices.Length} vertices.", nameof(uvs));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"{colors.Length} colours for {vertices.Length} vertices.", nameof(colors));

        var n = normals != null ? (Vector3[])normals.Clone() : ComputeNormals(vertices, indices);
        return new Mesh("Custom", (Vector3[])vertices.Clone(), (int[])indices.Clone(), n,
            uvs != null ? (Vector2[])uvs.Clone() : new Vector2[vertices.Length], (Color[]?)colors?.Clone(), shared: false);
    }

    internal static Mesh Create(string name, Vector3[] vertices, int[] indices, Vector3[] normals, Vector2[] uvs, bool shared) =>
        new(name, vertices, indices, normals, uvs, null, shared);

    /// <summary>Takes the arrays as they are (no copies, no checks): for geometry the engine built itself.</summary>
    internal static Mesh Create(string name, Vector3[] vertices, int[] indices, Vector3[] normals, Vector2[] uvs, Color[]? colors, bool shared) =>
        new(name, vertices, indices, normals, uvs, colors, shared);

    static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += face; n[idx[i + 1]] += face; n[idx[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>The per-instance colour buffer of the instanced draw, bound in this mesh's vertex array (0: none yet).</summary>
    internal uint TintBuffer;
    internal int TintCapacity;

    /// <summary>The instance matrix buffer of the instanced draw, bound in this mesh's vertex array (0: none yet).</summary>
    internal uint TransformBuffer;
    internal int TransformCapacity;

    /// <summary>Frees the GPU copy of a custom mesh (it is made again if the mesh is drawn later).</summary>
    public void Release()
    {
        if (IsShared) return;
        GpuResources.Release(this);
    }

    /// <summary>Makes the GPU copy (needs the window). Large meshes are drawn unindexed (16-bit indices).</summary>
    internal unsafe void Upload()
    {
        if (Uploaded || !GpuResources.Available) return;
        bool indexed = vertices.Length <= ushort.MaxValue;
        int vc = indexed ? vertices.Length : indices.Length;
        var m = new Raylib_cs.Mesh(vc, indices.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords();
        if (colors != null) m.AllocColors();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pt = m.TexCoordsAs<Vector2>();
        var pc = colors != null ? m.ColorsAs<byte>() : default;
        for (int i = 0; i < vc; i++)
        {
            int s = indexed ? i : indices[i];
            pv[i] = vertices[s]; pn[i] = normals[s]; pt[i] = uvs[s];
            if (colors != null)
            {
                var c = colors[s];
                pc[i * 4] = c.R8; pc[i * 4 + 1] = c.G8; pc[i * 4 + 2] = c.B8; pc[i * 4 + 3] = c.A8;
            }
        }
        if (indexed)
        {
            m.AllocIndices();
            var pi = m.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) pi[i] = (ushort)indices[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        Gpu = m;
        Uploaded = true;
        GpuResources.Track(this);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Builds primitive geometry; triangle winding is fixed from the vertex normals.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<int> idx = new();

    public int Add(Vector3 pos, Vector3 normal, Vector2 texcoord)
    {
        v.Add(pos); n.Add(Vector3.Normalize(normal)); uv.Add(texcoord);
        return v.Count - 1;
    }

    /// <summary>Adds a triangle facing the way its vertex normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>A box of half extents h; each face shows its texture upright (v = 0 at the top).</summary>
    public void Box(Vector3 h)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in axes)
        {
            // the face as seen from outside: up and right on the viewer's screen
            var up = MathF.Abs(nrm.Y) > 0.5f ? (nrm.Y > 0 ? Vector3.UnitZ : -Vector3.UnitZ) : Vector3.UnitY;
            var right = Vector3.Cross(up, -nrm);
            var c = nrm * h;
            var du = right * h; var dv = up * h;
            int a = Add(c - du + dv, nrm, new Vector2(0, 0));
            int b = Add(c + du + dv, nrm, new Vector2(1, 0));
            int cc = Add(c + du - dv, nrm, new Vector2(1, 1));
            int d = Add(c - du - dv, nrm, new Vector2(0, 1));
            Quad(a, b, cc, d);
        }
    }

    public void Plane()
    {
        // seen from above with +Z up the screen, v = 0 at the far (+Z) edge
        int a = Add(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(0, 1));
        int b = Add(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(1, 1));
        int c = Add(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(1, 0));
        int d = Add(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(0, 0));
        Quad(a, b, c, d);
    }

    public void Sphere(float r, int segments, int rings) => Rings(r, 0f, 0f, segments, rings, 0f, 1f);

    /// <summary>A latitude band set of a sphere of radius r; the upper half is lifted by top, the lower lowered by bottom.</summary>
    void Rings(float r, float top, float bottom, int segments, int rings, float v0, float v1)
    {
        int start = v.Count;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float lift = y >= 0f ? top : -bottom;
            for (int j = 0; j <= segments; j++)
            {
                float th = 2f * MathF.PI * j / segments;
                var dir = new Vector3(s * MathF.Cos(th), y, s * MathF.Sin(th));
                Add(dir * r + new Vector3(0, lift, 0), dir, new Vector2((float)j / segments, v0 + (v1 - v0) * i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                Quad(a, b, c, d);
            }
    }

    /// <summary>A cylinder (or cone when topRadius is 0) along Y, centred, with caps.</summary>
    public void Cylinder(float bottomRadius, float topRadius, float height, int segments)
    {
        float hy = height / 2f;
        float slope = (bottomRadius - topRadius) / height;
        int start = v.Count;
        for (int j = 0; j <= segments; j++)
        {
            float th = 2f * MathF.PI * j / segments;
            float cx = MathF.Cos(th), cz = MathF.Sin(th);
            var nrm = new Vector3(cx, slope, cz);
            Add(new Vector3(cx * bottomRadius, -hy, cz * bottomRadius), nrm, new Vector2((float)j / segments, 1));
            Add(new Vector3(cx * topRadius, hy, cz * topRadius), nrm, new Vector2((float)j / segments, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = start + j * 2, b = a + 1, c = a + 3, d = a + 2;
            if (topRadius > 0f) Quad(a, b, c, d);
            else Triangle(a, b, d);
        }
        Cap(bottomRadius, -hy, -Vector3.UnitY, segments);
        if (topRadius > 0f) Cap(topRadius, hy, Vector3.UnitY, segments);
    }

    void Cap(float r, float y, Vector3 nrm, int segments)
    {
        int centre = Add(new Vector3(0, y, 0), nrm, new Vector2(0.5f, 0.5f));
        int first = v.Count;
        for (int j = 0; j <= segments; j++)
        {
            float th = 2f * MathF.PI * j / segments;
            Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), nrm, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int j = 0; j < segments; j++) Triangle(centre, first + j, first + j + 1);
    }

    /// <summary>A capsule along Y: total height including the two hemispheres.</summary>
    public void Capsule(float r, float height, int segments, int halfRings)
    {
        float half = MathF.Max(0f, height / 2f - r);
        Rings(r, half, half, segments, halfRings * 2 + 1, 0f, 1f);
        // The band that straddles the equator has its rows split by the lift, which forms the straight side.
    }

    public Mesh Build(string name, bool shared) =>
        Mesh.Create(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray(), shared);
}
