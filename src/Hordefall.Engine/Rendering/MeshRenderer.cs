using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and visible.</summary>
public sealed class MeshRenderer : Component
{
    internal static readonly Registry<MeshRenderer> Active = new(r => r.slot, (r, s) => r.slot = s);
    int slot = -1;
    Mesh mesh = Mesh.Primitive(PrimitiveShape.Cube);
    Material material = new();
    bool visible = true;

    public Mesh Mesh { get => mesh; set { mesh = value; Version++; } }
    public Material Material { get => material; set { material = value; Version++; } }

    /// <summary>Drawn when true (the object still runs when false).</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            Version++;
        }
    }

    float fade = 1f;

    /// <summary>
    /// Opacity multiplied into the material's (1, the default, draws as the material says). Below 1 the
    /// renderer draws as a transparent surface and casts no sun shadow; at 0 it is not drawn. A static
    /// renderer that fades leaves its merged mesh and is drawn on its own from then on.
    /// </summary>
    public float Fade
    {
        get => fade;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == fade) return;
            bool crossed = (v < 1f) != (fade < 1f);
            fade = v;
            if (crossed) Version++;
        }
    }

    /// <summary>Drawn faded (see <see cref="Fade"/>).</summary>
    internal bool Faded => fade < 1f;

    /// <summary>Counts for blob shadows and similar ground effects.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// A promise that this scenery never moves, hides, or changes its mesh or material: the renderer
    /// then merges it with the static scenery around it of the same look into a few large meshes,
    /// drawn in one call each. A static renderer that changes anyway leaves its merged mesh and is
    /// drawn on its own from then on.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>Adds a renderer of a built-in shape with its own material of that colour.</summary>
    public static MeshRenderer Add(SceneObject o, PrimitiveShape shape, Color color) =>
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(shape); r.Material = new Material(color); });

    /// <summary>All renderers drawing now (enabled, on active objects).</summary>
    public static int ActiveCount => Active.Count;

    /// <summary>Counts changes of the mesh, material or visibility.</summary>
    internal int Version { get; private set; }

    /// <summary>The merged static mesh this renderer is drawn in, if any (see <see cref="StaticScenery"/>).</summary>
    internal StaticGroup? Merged;

    /// <summary>Versions of this renderer, its material and transform when it was merged.</summary>
    internal int MergedVersion, MergedMaterialVersion, MergedTransformVersion;

    /// <summary>Set when a static renderer changed after merging, or cannot merge: drawn on its own.</summary>
    internal bool MergeRejected;

    /// <summary>Waiting in the static scenery's list for the next merge.</summary>
    internal bool MergePending;

    protected internal override void OnEnable() => Active.Add(this);

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        Merged?.Dissolve();
    }
}
