using System.Numerics;
using Hordefall.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hordefall.Engine.Rendering;

/// <summary>The sun's real-time shadows: the depth map drawn from the sun before the frame, and its target.</summary>
internal sealed unsafe partial class SceneRenderer
{
    sealed class DepthShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
    }

    /// <summary>Texture slot of the lit material where the sun's depth map is bound.</summary>
    const int ShadowMapSlot = (int)MaterialMapIndex.Metalness;

    /// <summary>How far towards the sun, beyond the shadowed area, casters are still drawn (tall buildings).</summary>
    const float CasterReach = 120f;

    DepthShader? depthPlain, depthInstanced;
    readonly RenderQueue casters = new(byMaterial: false);
    readonly Frustum sunVolume = new();
    uint shadowFbo;
    uint shadowTexture;
    int shadowSize;
    bool shadowFailed;
    bool shadowReady;
    Matrix4x4 lightViewProj;
    Vector4 shadowParams;

    /// <summary>Shadow casters and draw calls of the sun's depth map in the last frame (0 with shadows off).</summary>
    public int ShadowCasters { get; private set; }
    public int ShadowDrawCalls { get; private set; }

    static DepthShader? LoadDepth(bool inst)
    {
        string head = Shaders.Header(inst ? Shaders.Instanced : 0);
        var sh = LoadShaderFromMemory(head + Shaders.DepthVertex, head + Shaders.DepthFragment);
        if (!IsShaderValid(sh)) return null;
        if (inst) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        var mat = LoadMaterialDefault();
        mat.Shader = sh;
        return new DepthShader { Shader = sh, Material = mat };
    }

    void UnloadShadows()
    {
        foreach (var d in new[] { depthPlain, depthInstanced })
        {
            if (d == null) continue;
            d.Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            UnloadShader(d.Shader);
        }
        depthPlain = depthInstanced = null;
        DropShadowTarget();
        casters.Reset();
    }

    void DropShadowTarget()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        else if (shadowTexture != 0) Rlgl.UnloadTexture(shadowTexture);
        shadowFbo = 0;
        shadowTexture = 0;
        shadowSize = 0;
        shadowReady = false;
    }

    /// <summary>Makes (or remakes at a new size) the sun's depth target; false, logged once, if the driver cannot.</summary>
    bool EnsureShadowTarget()
    {
        int size = RenderSettings.ShadowMapSize;
        if (shadowFbo != 0 && shadowSize == size) return true;
        DropShadowTarget();
        depthPlain ??= LoadDepth(false);
        depthInstanced ??= LoadDepth(true);
        string? problem = null;
        if (depthPlain == null || depthInstanced == null) problem = "the depth shader did not compile";
        else
        {
            shadowTexture = Rlgl.LoadTextureDepth(size, size, false);
            shadowFbo = shadowTexture != 0 ? Rlgl.LoadFramebuffer() : 0;
            if (shadowFbo != 0)
            {
                Rlgl.FramebufferAttach(shadowFbo, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                if (!Rlgl.FramebufferComplete(shadowFbo)) problem = "the depth target is incomplete";
            }
            else problem = "no depth texture or framebuffer";
        }
        if (problem == null)
        {
            shadowSize = size;
            return true;
        }
        DropShadowTarget();
        shadowFailed = true;
        Log.OnceFor("shadow-map", LogLevel.Warning, $"Could not make the sun's {size}x{size} shadow map ({problem}); drawing without real-time shadows.");
        return false;
    }

    /// <summary>
    /// When the sun casts shadows, draws the depth map it samples: an orthographic view from the sun
    /// around the part of the camera's view within the shadow distance, moved in whole texels so
    /// shadows hold still as the camera moves. Call before the frame's target is bound.
    /// </summary>
    public void DrawShadowMap(Camera? camera, float aspect)
    {
        BeginFrame();
        shadowReady = false;
        ShadowCasters = 0;
        ShadowDrawCalls = 0;
        var sun = Light.Sun;
        if (sun == null || sun.Shadows == LightShadows.None || shadowFailed) return;
        if (!EnsureShadowTarget()) return;

        Vector3 camPos;
        Quaternion camRot;
        float fov, near, far;
        if (camera != null)
        {
            camPos = camera.Transform.Position;
            camRot = camera.Transform.Rotation;
            fov = camera.FieldOfView;
            near = camera.Near;
            far = camera.Far;
        }
        else
        {
            camPos = DefaultEye;
            camRot = MathUtil.LookRotation(-camPos);
            fov = 60f;
            near = 0.1f;
            far = 1000f;
        }
        eye = camPos;
        float reach = MathF.Min(RenderSettings.ShadowDistance, far);
        near = MathF.Min(near, reach * 0.5f);

        // The smallest sphere around the view's slice out to the reach: its size does not change as
        // the camera turns, so the map's texels keep their size.
        float tanV = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f), tanH = tanV * Math.Max(0.01f, aspect);
        float t2 = tanV * tanV + tanH * tanH;
        float along = (reach + near) * (1f + t2) * 0.5f;
        float radius;
        if (along >= reach)
        {
            along = reach;
            radius = reach * MathF.Sqrt(t2);
        }
        else radius = MathF.Sqrt(near * near * t2 + (near - along) * (near - along));
        var centre = camPos + Vector3.Transform(Vector3.UnitZ, camRot) * along;

        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(sun.Transform.Rotation)));
        var lc = Vector3.Transform(centre, toLight);
        float texel = 2f * radius / shadowSize;
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        float zMin = lc.Z - radius - CasterReach, zMax = lc.Z + radius;
        float depth = zMax - zMin;
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / depth, 0,
            -lc.X / radius, -lc.Y / radius, -2f * zMin / depth - 1f, 1);
        lightViewProj = toLight * proj;
        // a 2 cm depth bias, and an offset along the normal of 1.5 texels against acne on slopes
        shadowParams = new Vector4(shadowSize, 0.02f / depth, texel * 1.5f, reach);

        sunVolume.Set(lightViewProj);
        casters.Clear();
        Gather(camera, far, sunVolume, casters, shadowPass: true);
        ShadowCasters = casters.Items;

        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling(); // both faces cast, so open meshes and planes do too
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(toLight));
        foreach (var b in casters.Frame)
        {
            b.Mesh.Upload();
            if (!b.Mesh.Uploaded) continue;
            if (b.Count >= InstanceThreshold)
            {
                DrawInstanced(b.Mesh, depthInstanced!.Material, b.Transforms, b.Count);
                ShadowDrawCalls++;
            }
            else
            {
                for (int i = 0; i < b.Count; i++) { DrawMesh(b.Mesh.Gpu, depthPlain!.Material, b.Transforms[i]); ShadowDrawCalls++; }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        shadowReady = true;
    }

    /// <summary>Binds the sun's depth map to a lit shader for this frame, or unbinds it.</summary>
    void SetShadowUniforms(LitShader l)
    {
        var map = &l.Material.Maps[ShadowMapSlot];
        if (shadowReady)
        {
            map->Texture = new Texture2D { Id = shadowTexture, Width = shadowSize, Height = shadowSize, Mipmaps = 1 };
            SetShaderValueMatrix(l.Shader, l.LightVP, Matrix4x4.Transpose(lightViewProj));
            SetShaderValue(l.Shader, l.ShadowParams, shadowParams, ShaderUniformDataType.Vec4);
        }
        else map->Texture = default;
    }
}
