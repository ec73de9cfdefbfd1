using Hordefall.Engine.Core;

namespace Hordefall.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and visible.</summary>
public sealed class MeshRenderer : Component
{
    internal static readonly Registry<MeshRenderer> Active = new(r => r.slot, (r, s) => r.slot = s);
    int slot = -1;

    public Mesh Mesh { get; set; } = Mesh.Primitive(PrimitiveShape.Cube);
    public Material Material { get; set; } = new();

    /// <summary>Drawn when true (the object still runs when false).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Counts for blob shadows and similar ground effects.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Adds a renderer of a built-in shape with its own material of that colour.</summary>
    public static MeshRenderer Add(SceneObject o, PrimitiveShape shape, Color color) =>
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Primitive(shape); r.Material = new Material(color); });

    /// <summary>All renderers drawing now (enabled, on active objects).</summary>
    public static int ActiveCount => Active.Count;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
