using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>One merged mesh: static renderers of one look, layer and ground cell, baked into world space.</summary>
internal sealed class StaticGroup
{
    public Mesh Mesh = null!;
    public MaterialKey Key;
    public int Layer;
    public Vector3 Min, Max;
    public readonly List<MeshRenderer> Members = new();
    public bool Dissolved;

    public Vector3 Centre => (Min + Max) * 0.5f;
    public float Radius => (Max - Min).Length() * 0.5f;

    /// <summary>Gives the members back to single drawing (they merge again at the next rebuild unless rejected).</summary>
    public void Dissolve()
    {
        if (Dissolved) return;
        Dissolved = true;
        foreach (var m in Members)
            if (m.Merged == this) m.Merged = null;
    }
}

/// <summary>
/// Merges the renderers marked <see cref="MeshRenderer.Static"/> into a few large meshes per material:
/// those of one material key and layer whose centres fall in one square cell of the ground are
/// baked in world space into one mesh (cells keep culling and the choice of point lights local).
/// New static renderers are drawn on their own for one frame, then merged; a member that changes
/// (moves, hides, gets another mesh or material) or is disabled dissolves its group, and a changed
/// one is drawn on its own from then on.
/// </summary>
internal sealed class StaticScenery
{
    /// <summary>Edge of a merge cell on the ground, in metres.</summary>
    public const float CellSize = 24f;

    /// <summary>Larger pieces (ground slabs) stay single: they would stretch a cell's bounds over the whole map.</summary>
    public const float MaxMemberRadius = CellSize * 0.75f;

    /// <summary>A merged mesh stays indexed with 16-bit indices.</summary>
    const int MaxVertices = ushort.MaxValue;

    readonly List<StaticGroup> groups = new();
    readonly List<MeshRenderer> pending = new();
    readonly Dictionary<(MaterialKey, int, int, int), List<MeshRenderer>> buckets = new();

    public List<StaticGroup> Groups => groups;

    /// <summary>Renderers merged now.</summary>
    public int MergedRenderers { get; private set; }

    /// <summary>Queues a static renderer that is not merged yet for the next <see cref="Refresh"/>.</summary>
    public void Offer(MeshRenderer r)
    {
        if (r.MergePending) return;
        r.MergePending = true;
        pending.Add(r);
    }

    /// <summary>Dissolves groups whose members changed, then merges what waits. Call once a frame before drawing.</summary>
    public void Refresh()
    {
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Dissolved) continue;
            foreach (var m in group.Members)
            {
                if (m.MergedVersion != m.Version || m.MergedMaterialVersion != m.Material.Version || m.MergedTransformVersion != m.Transform.Version)
                {
                    m.MergeRejected = true;
                    group.Dissolve();
                    break;
                }
            }
        }
        int removed = groups.RemoveAll(static g =>
        {
            if (!g.Dissolved) return false;
            g.Mesh.Release();
            return true;
        });
        if (removed > 0) MergedRenderers = Count();
        if (pending.Count > 0) Merge();
    }

    int Count()
    {
        int n = 0;
        foreach (var g in groups) n += g.Members.Count;
        return n;
    }

    void Merge()
    {
        foreach (var r in pending)
        {
            r.MergePending = false;
            if (r.Merged != null || r.MergeRejected || !r.IsActiveAndEnabled || !r.Visible) continue;
            var mesh = r.Mesh;
            var key = r.Material.Key;
            if (key.Transparent || mesh.TriangleCount == 0) { r.MergeRejected = true; continue; }
            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            if (mesh.BoundsRadius * SceneRenderer.MaxScale(world) > MaxMemberRadius) { r.MergeRejected = true; continue; }
            var cell = (key, r.SceneObject.Layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!buckets.TryGetValue(cell, out var list)) buckets[cell] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        pending.Clear();
        foreach (var (cell, list) in buckets)
        {
            if (list.Count == 1) list[0].MergeRejected = true; // nothing to merge with: drawn on its own
            else Build(cell.Item1, cell.Item2, list);
            list.Clear();
        }
        buckets.Clear();
        MergedRenderers = Count();
    }

    void Build(in MaterialKey key, int layer, List<MeshRenderer> members)
    {
        int start = 0;
        while (start < members.Count)
        {
            int end = start, vertices = 0;
            while (end < members.Count && (end == start || vertices + members[end].Mesh.VertexCount <= MaxVertices))
                vertices += members[end++].Mesh.VertexCount;
            if (end - start >= 2) groups.Add(Bake(key, layer, members, start, end, vertices));
            else members[start].MergeRejected = true;
            start = end;
        }
    }

    static StaticGroup Bake(in MaterialKey key, int layer, List<MeshRenderer> members, int start, int end, int vertexCount)
    {
        int indexCount = 0;
        bool colours = false;
        for (int i = start; i < end; i++)
        {
            indexCount += members[i].Mesh.Indices.Length;
            colours |= members[i].Mesh.Colors.Length > 0;
        }
        var v = new Vector3[vertexCount];
        var n = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var c = colours ? new Color[vertexCount] : null;
        var idx = new int[indexCount];
        var group = new StaticGroup { Key = key, Layer = layer };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int vo = 0, io = 0;
        for (int i = start; i < end; i++)
        {
            var r = members[i];
            var mesh = r.Mesh;
            var world = r.Transform.LocalToWorld;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var sv = mesh.Vertices;
            var sn = mesh.Normals;
            var su = mesh.Uvs;
            var sc = mesh.Colors;
            for (int k = 0; k < sv.Length; k++)
            {
                var p = Vector3.Transform(sv[k], world);
                v[vo + k] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var nn = Vector3.TransformNormal(sn[k], normalMatrix);
                n[vo + k] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo + k] = su[k];
                if (c != null) c[vo + k] = sc.Length > 0 ? sc[k] : Color.White;
            }
            var si = mesh.Indices;
            for (int k = 0; k < si.Length; k++) idx[io + k] = si[k] + vo;
            vo += sv.Length;
            io += si.Length;
            r.Merged = group;
            r.MergedVersion = r.Version;
            r.MergedMaterialVersion = r.Material.Version;
            r.MergedTransformVersion = r.Transform.Version;
            group.Members.Add(r);
        }
        group.Mesh = Mesh.Create("Static", v, idx, n, uv, c, shared: false);
        group.Min = min;
        group.Max = max;
        return group;
    }

    /// <summary>Forgets every group (their meshes are released) and what waits; the renderers go back to single drawing.</summary>
    public void Clear()
    {
        foreach (var g in groups)
        {
            g.Dissolve();
            g.Mesh.Release();
        }
        groups.Clear();
        foreach (var r in pending) r.MergePending = false;
        pending.Clear();
        MergedRenderers = 0;
    }
}
