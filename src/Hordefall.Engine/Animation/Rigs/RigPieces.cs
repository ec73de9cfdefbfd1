using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Animation.Rigs;

/// <summary>One primitive mesh hung on a bone: its shape, local placement, size and colour.</summary>
public sealed record RigPiece(string Name, PrimitiveShape Shape, Vector3 Position, Vector3 Scale, Color Color, Vector3 Euler = default);

/// <summary>Puts primitive pieces on bones and keeps what went where (so a piece can be copied onto a loose limb).</summary>
public sealed class RigPieces
{
    readonly Dictionary<Transform, List<(RigPiece Piece, MeshRenderer Renderer)>> byBone = new();

    public MeshRenderer Add(Transform bone, RigPiece piece)
    {
        var r = Create(bone, piece);
        if (!byBone.TryGetValue(bone, out var list)) byBone[bone] = list = new();
        list.Add((piece, r));
        return r;
    }

    public static MeshRenderer Create(Transform parent, RigPiece piece)
    {
        var o = new SceneObject(piece.Name, parent);
        o.Transform.LocalPosition = piece.Position;
        o.Transform.LocalRotation = MathUtil.Euler(piece.Euler);
        o.Transform.LocalScale = piece.Scale;
        return MeshRenderer.Add(o, piece.Shape, piece.Color);
    }

    /// <summary>The pieces hung on a bone (empty when none).</summary>
    public IReadOnlyList<(RigPiece Piece, MeshRenderer Renderer)> On(Transform bone) =>
        byBone.TryGetValue(bone, out var l) ? l : Array.Empty<(RigPiece, MeshRenderer)>();

    public IEnumerable<MeshRenderer> All => byBone.Values.SelectMany(l => l.Select(x => x.Renderer));
}

internal static class ColorOps
{
    public static Color Lerp(this Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color Scale(this Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a);
}
