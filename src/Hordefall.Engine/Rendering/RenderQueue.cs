using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// What one pass draws this frame: alike items (one mesh, one look) grouped into batches of
/// transforms, drawn instanced from <see cref="SceneRenderer.InstanceThreshold"/> on. Looks that
/// differ only in colour share a batch (its key has no colour): each item carries its own. A batch
/// lights its members with the union of their point lights while that stays within
/// <see cref="Shaders.MaxPointLights"/> (a light that does not reach a member adds nothing to it);
/// past that the next batch of the same look is opened. Batches live on between frames so steady
/// frames allocate nothing.
/// </summary>
internal sealed class RenderQueue
{
    readonly record struct Key(Mesh Mesh, MaterialKey Material, int Slot);

    /// <summary>Batches of one mesh and look tried for a light set before another is opened.</summary>
    const int MaxSlots = 16;

    public sealed class Batch
    {
        public Mesh Mesh = null!;
        /// <summary>The look without its colour (<see cref="MaterialKey.Color"/> is unset).</summary>
        public MaterialKey Material;
        public ulong Lights;
        public Matrix4x4[] Transforms = new Matrix4x4[16];

        /// <summary>Each item's colour, beside its transform (unset in depth-only queues).</summary>
        public RlColor[] Colors = new RlColor[16];

        /// <summary>Each item's distance from the eye (instanced batches are drawn nearest item first).</summary>
        public float[] Distances = new float[16];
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
        var look = byMaterial ? material with { Color = default } : default;
        Batch batch = null!;
        for (int slot = 0; slot < MaxSlots; slot++)
        {
            var key = new Key(mesh, look, slot);
            if (!batches.TryGetValue(key, out var b))
            {
                if (batches.Count > 4096) Prune();
                b = new Batch { Mesh = mesh, Material = look };
                batches[key] = b;
            }
            if (!b.Listed)
            {
                b.Listed = true;
                b.Lights = lights;
                b.Distance = distance;
                Frame.Add(b);
                batch = b;
                break;
            }
            ulong union = b.Lights | lights;
            // the last slot takes what is left (beyond its first lights a member may then go without some)
            if (union == b.Lights || BitOperations.PopCount(union) <= Shaders.MaxPointLights || slot == MaxSlots - 1)
            {
                b.Lights = union;
                if (distance < b.Distance) b.Distance = distance;
                batch = b;
                break;
            }
        }
        // sorting swaps arrays with the queue's scratch ones, so each may have its own length
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        if (batch.Count == batch.Colors.Length) Array.Resize(ref batch.Colors, batch.Count * 2);
        if (batch.Count == batch.Distances.Length) Array.Resize(ref batch.Distances, batch.Count * 2);
        batch.Distances[batch.Count] = distance;
        if (byMaterial)
        {
            var c = material.Color;
            batch.Colors[batch.Count] = new RlColor(c.R8, c.G8, c.B8, c.A8);
        }
        batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
        Items++;
    }

    /// <summary>Untextured before textured (fewer shader switches), and within each nearest first.</summary>
    public void Sort()
    {
        Frame.Sort(Order);
        if (!byMaterial) return;
        foreach (var b in Frame) if (b.Count >= SceneRenderer.InstanceThreshold) SortItems(b);
    }

    int[] order = new int[64];
    float[] keys = new float[64];
    Matrix4x4[] transforms = new Matrix4x4[64];
    RlColor[] colors = new RlColor[64];

    /// <summary>Orders a batch's items nearest first, so one draw of near and far items hides the far ones' pixels early.</summary>
    void SortItems(Batch b)
    {
        int n = b.Count;
        if (order.Length < n)
        {
            int size = Math.Max(n, order.Length * 2);
            order = new int[size];
            keys = new float[size];
            transforms = new Matrix4x4[size];
            colors = new RlColor[size];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            keys[i] = b.Distances[i];
            if (i > 0 && keys[i] < keys[i - 1]) sorted = false;
        }
        if (sorted) return;
        Array.Sort(keys, order, 0, n);
        for (int i = 0; i < n; i++)
        {
            transforms[i] = b.Transforms[order[i]];
            colors[i] = b.Colors[order[i]];
        }
        (b.Transforms, transforms) = (transforms, b.Transforms);
        (b.Colors, colors) = (colors, b.Colors);
        Array.Copy(keys, b.Distances, n);
        if (transforms.Length < order.Length) transforms = new Matrix4x4[order.Length];
        if (colors.Length < order.Length) colors = new RlColor[order.Length];
    }

    static readonly Comparison<Batch> Order = static (a, b) =>
        a.Textured != b.Textured ? (a.Textured ? 1 : -1) : a.Distance.CompareTo(b.Distance);

    /// <summary>Forgets batches not drawn this frame (materials that changed their look leave old ones behind).</summary>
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
