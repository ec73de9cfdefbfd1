/*
 * Checks the geometry behind drawn shapes: the built-in primitives, and meshes built from raw
 * vertex and index arrays. The first test runs once per row of Sizes and walks the triangles of
 * the mesh; the second feeds Mesh.FromTriangles one good quad and four broken inputs. Both rely on
 * one winding rule: the cross product of a triangle's first two edges points to its visible side.
 */
using System.Numerics;
using Hordefall.Engine.Rendering;

namespace Hordefall.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<PrimitiveShape, float, float, float> Sizes => new()
    {
        { PrimitiveShape.Cube, 1, 1, 1 },
        { PrimitiveShape.Sphere, 1, 1, 1 },
        { PrimitiveShape.Cylinder, 1, 1, 1 },
        { PrimitiveShape.Cone, 1, 1, 1 },
        { PrimitiveShape.Capsule, 1, 2, 1 },
        { PrimitiveShape.Plane, 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Primitives_have_their_size_and_face_outward(PrimitiveShape shape, float sx, float sy, float sz)
    {
        var m = Mesh.Primitive(shape);
        // A second request must return the same instance, so a caller that changed a primitive
        // would change it for its other users too.
        Assert.Same(m, Mesh.Primitive(shape));
        var size = m.BoundsMax - m.BoundsMin;
        Assert.Equal(sx, size.X, 2);
        Assert.Equal(sy, size.Y, 2);
        Assert.Equal(sz, size.Z, 2);
        Assert.True(Vector3.Distance(Vector3.Zero, m.BoundsCenter) < 1e-3f, "centred");

        var v = m.Vertices; var idx = m.Indices; var n = m.Normals;
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The face vector must agree with the sum of the three corner normals, or culling and
            // lighting would disagree about the front.
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            var centroid = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) > 0f, $"{shape} triangle {i / 3} winds against its normals");
            // The shapes are centred on the origin, so an outward face points the same way as its
            // centroid. The flat plane has no inside to test.
            if (shape != PrimitiveShape.Plane)
                Assert.True(Vector3.Dot(face, centroid) > -1e-6f, $"{shape} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void From_triangles_computes_normals_and_rejects_bad_input()
    {
        // one quad in XZ, clockwise seen from above
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) };
        // For the first triangle the edges are (0,0,1) and (1,0,1), whose cross product is
        // (0,1,0), hence the expected normal UnitY.
        var m = Mesh.FromTriangles(verts, new[] { 0, 1, 2, 0, 2, 3 });
        foreach (var nrm in m.Normals) Assert.True(Vector3.Distance(nrm, Vector3.UnitY) < 1e-5f);
        Assert.False(m.IsShared);

        // The refusals in turn: an index count that is no multiple of three, index 4 with only
        // vertices 0 to 3, two normals for four vertices, and a NaN coordinate.
        Assert.Throws<ArgumentException>(() => Mesh.FromTriangles(verts, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => Mesh.FromTriangles(verts, new[] { 0, 1, 4 }));
        Assert.Throws<ArgumentException>(() => Mesh.FromTriangles(verts, new[] { 0, 1, 2 }, normals: new Vector3[2]));
        Assert.Throws<ArgumentException>(() => Mesh.FromTriangles(new[] { new Vector3(float.NaN, 0, 0), Vector3.One, Vector3.UnitX }, new[] { 0, 1, 2 }));
    }
}
