using System.Numerics;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// What one pass draws this frame: alike items (one mesh, one look, one set of point lights) grouped
/// into batches of transforms, drawn instanced from <see cref="SceneRenderer.InstanceThreshold"/> on.
/// Batches live on between frames so steady frames allocate nothing.
/// </summary>
internal sealed class RenderQueue
{
    readonly record struct Key(Mesh Mesh, MaterialKey Material, ulong Lights);

    public sealed class Batch
    {
        public Mesh Mesh = null!;
        public MaterialKey Material;
        public ulong Lights;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public bool Listed;

        /// <summary>Distance from the eye of the nearest member (batches are drawn nearest first, so hidden pixels are not shaded).</summary>
        public float Distance;

        public bool Textured => Material.Texture != null;
    }

    readonly Dictionary<Key, Batch> batches = new();
    readonly bool byMaterial;

    /// <param name="byMaterial">False for the depth-only passes: batches are then per mesh only.</param>
    public RenderQueue(bool byMaterial) => this.byMaterial = byMaterial;

    /// <summary>This frame's batches, in drawing order after <see cref="Sort"/>.</summary>
    public List<Batch> Frame { get; } = new();

    /// <summary>Items added this frame.</summary>
    public int Items { get; private set; }

    public void Clear()
    {
        foreach (var b in Frame) { b.Count = 0; b.Listed = false; }
        Frame.Clear();
        Items = 0;
    }

    /// <summary>Adds one item; world is the transform in System.Numerics layout.</summary>
    public void Add(Mesh mesh, in MaterialKey material, ulong lights, in Matrix4x4 world, float distance)
    {
        var key = new Key(mesh, byMaterial ? material : default, lights);
        if (!batches.TryGetValue(key, out var batch))
        {
            if (batches.Count > 4096) Prune();
            batch = new Batch { Mesh = mesh, Material = key.Material, Lights = lights };
            batches[key] = batch;
        }
        if (!batch.Listed)
        {
            batch.Listed = true;
            batch.Distance = distance;
            Frame.Add(batch);
        }
        else if (distance < batch.Distance) batch.Distance = distance;
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
        Items++;
    }

    /// <summary>Untextured before textured (fewer shader switches), and within each nearest first.</summary>
    public void Sort() => Frame.Sort(Order);

    static readonly Comparison<Batch> Order = static (a, b) =>
        a.Textured != b.Textured ? (a.Textured ? 1 : -1) : a.Distance.CompareTo(b.Distance);

    /// <summary>Forgets batches not drawn this frame (materials that changed colour leave old ones behind).</summary>
    void Prune()
    {
        var stale = new List<Key>();
        foreach (var kv in batches) if (!kv.Value.Listed) stale.Add(kv.Key);
        foreach (var k in stale) batches.Remove(k);
    }

    /// <summary>Forgets every batch (meshes of a finished scene are not kept alive).</summary>
    public void Reset()
    {
        Clear();
        batches.Clear();
    }
}
