using System.Numerics;
using Raylib_cs;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// Instanced drawing without a GL buffer per call: each mesh keeps its own buffer of instance
/// matrices, bound once in its vertex array at the instanced shaders' fixed matrix slots, grown when
/// a batch outgrows it and rewritten for each draw. The window library's own instanced call makes
/// and deletes a buffer every time it is called, which is a driver allocation per batch per frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Attribute slot of the instanced shaders' per-instance matrix (four columns from here).</summary>
    const uint InstanceMatrixLocation = 12;

    static Matrix4x4[] columns = new Matrix4x4[64];

    /// <summary>
    /// Draws count instances of the mesh (uploaded) with the material's shader, colour and textures;
    /// transforms in the window library's layout (as <see cref="RenderQueue"/> keeps them), with the
    /// current model-view and projection.
    /// </summary>
    internal static void DrawInstanced(Mesh mesh, in Raylib_cs.Material material, Matrix4x4[] transforms, int count)
    {
        if (count <= 0) return;
        var shader = material.Shader;
        // the shader reads each matrix by columns; the window library's matrices lie in memory by rows
        if (columns.Length < count) columns = new Matrix4x4[Math.Max(count, columns.Length * 2)];
        for (int i = 0; i < count; i++) columns[i] = Matrix4x4.Transpose(transforms[i]);
        const int glFloat = 0x1406;
        Rlgl.EnableVertexArray(mesh.Gpu.VaoId);
        fixed (Matrix4x4* p = columns)
        {
            if (mesh.TransformBuffer == 0 || mesh.TransformCapacity < count)
            {
                if (mesh.TransformBuffer != 0) Rlgl.UnloadVertexBuffer(mesh.TransformBuffer);
                int capacity = Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)count));
                mesh.TransformBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
                mesh.TransformCapacity = capacity;
                for (uint i = 0; i < 4; i++)
                {
                    Rlgl.EnableVertexAttribute(InstanceMatrixLocation + i);
                    Rlgl.SetVertexAttribute(InstanceMatrixLocation + i, 4, glFloat, false, sizeof(Matrix4x4), (int)(i * sizeof(Vector4)));
                    Rlgl.SetVertexAttributeDivisor(InstanceMatrixLocation + i, 1);
                }
            }
            Rlgl.UpdateVertexBuffer(mesh.TransformBuffer, p, count * sizeof(Matrix4x4), 0);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();

        Rlgl.EnableShader(shader.Id);
        var albedo = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        int colourLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourLoc != -1)
        {
            var c = new Vector4(albedo.R / 255f, albedo.G / 255f, albedo.B / 255f, albedo.A / 255f);
            Rlgl.SetUniform(colourLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        int slots = 0;
        for (int i = 0; i < 12; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int loc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i];
            if (loc != -1) Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
            slots |= 1 << i;
        }
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(mesh.Gpu.VaoId);
        if (mesh.Gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.Gpu.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.Gpu.VertexCount, count);
        for (int i = 0; i < 12; i++)
        {
            if ((slots & (1 << i)) == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}
