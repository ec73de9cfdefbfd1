using System.Numerics;
using Hordefall.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Hordefall.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// The 3D pass: culls the enabled renderers against the camera, groups alike ones into instanced
/// draws, lights them with the lit shader, then draws blob shadows, particles, transparent
/// surfaces and debug lines. When the sun casts shadows, a depth map is drawn from it first.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    /// <summary>Groups of at least this many alike renderers are drawn in one instanced call.</summary>
    public const int InstanceThreshold = 4;

    sealed class LitShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public Texture2D DefaultTexture;
        public int ViewPos, Ambient, SunDir, SunColor, PointCount, PointPos, PointColor, PointRange, FogColor, FogDensity, Emission, Unlit, UvScale;
        public int ShadowOn, LightVP, ShadowParams;
        public int LastShadowOn = -1;
    }

    sealed class DepthShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
    }

    /// <summary>Texture slot of the lit material where the sun's depth map is bound.</summary>
    const int ShadowMapSlot = (int)MaterialMapIndex.Metalness;

    /// <summary>How far towards the sun, beyond the shadowed area, casters are still drawn (tall buildings).</summary>
    const float CasterReach = 120f;

    readonly record struct BatchKey(Mesh Mesh, MaterialKey Material);

    sealed class Batch
    {
        public Mesh Mesh = null!;
        public MaterialKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public bool Listed;
    }

    readonly LitShader?[] lit = new LitShader?[Shaders.VariantCount];
    readonly bool[] litFailed = new bool[Shaders.VariantCount];
    bool frameUniformsSet;
    readonly Dictionary<BatchKey, Batch> batches = new();
    readonly List<Batch> frameBatches = new();
    readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World)> transparent = new();
    readonly Vector4[] planes = new Vector4[6];
    readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    readonly float[] pointRange = new float[Shaders.MaxPointLights];
    readonly float[] pointScore = new float[Shaders.MaxPointLights];
    Texture particleSprite = null!, shadowSprite = null!;

    DepthShader? depthPlain, depthInstanced;
    readonly Dictionary<Mesh, Batch> casterBatches = new();
    readonly List<Batch> frameCasters = new();
    uint shadowFbo;
    uint shadowTexture;
    int shadowSize;
    bool shadowFailed;
    bool shadowReady;
    Matrix4x4 lightViewProj;
    Vector4 shadowParams;
    Vector3 eye;
    float fogDensity;
    Color fogColor;

    /// <summary>Renderers drawn and draw calls issued in the last frame.</summary>
    public int DrawnRenderers { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Shadow casters and draw calls of the sun's depth map in the last frame (0 with shadows off).</summary>
    public int ShadowCasters { get; private set; }
    public int ShadowDrawCalls { get; private set; }

    public bool Load()
    {
        var p = LoadLit(0);
        var i = LoadLit(Shaders.Instanced);
        if (p == null || i == null) return false;
        lit[0] = p;
        lit[Shaders.Instanced] = i;
        particleSprite = Texture.SoftDisc(64, 0.1f);
        shadowSprite = Texture.SoftDisc(64, 0.35f);
        return true;
    }

    /// <summary>The lit shader of this variant, compiled on first use; the untextured one of the same kind if it does not compile.</summary>
    LitShader Lit(int variant)
    {
        var l = lit[variant];
        if (l != null) return l;
        if (!litFailed[variant])
        {
            l = LoadLit(variant);
            if (l != null)
            {
                lit[variant] = l;
                if (frameUniformsSet) SetFrameUniforms(l);
                return l;
            }
            litFailed[variant] = true;
        }
        return lit[variant & Shaders.Instanced]!;
    }

    static LitShader? LoadLit(int variant)
    {
        bool inst = (variant & Shaders.Instanced) != 0;
        string head = Shaders.Header(variant);
        var sh = LoadShaderFromMemory(head + Shaders.Vertex, head + Shaders.Fragment);
        if (!IsShaderValid(sh))
        {
            Log.Error($"The lit shader (variant {variant}) did not compile; {(variant < Shaders.Textured ? "3D drawing is off" : "textured surfaces draw untextured")}.");
            return null;
        }
        if (inst) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        else
        {
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(sh, "matModel");
            sh.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(sh, "matNormal");
        }
        var mat = LoadMaterialDefault();
        mat.Shader = sh;
        var l = new LitShader
        {
            Shader = sh,
            Material = mat,
            DefaultTexture = mat.Maps[(int)MaterialMapIndex.Albedo].Texture,
            ViewPos = GetShaderLocation(sh, "viewPos"),
            Ambient = GetShaderLocation(sh, "ambient"),
            SunDir = GetShaderLocation(sh, "sunDir"),
            SunColor = GetShaderLocation(sh, "sunColor"),
            PointCount = GetShaderLocation(sh, "pointCount"),
            PointPos = GetShaderLocation(sh, "pointPos"),
            PointColor = GetShaderLocation(sh, "pointColor"),
            PointRange = GetShaderLocation(sh, "pointRange"),
            FogColor = GetShaderLocation(sh, "fogColor"),
            FogDensity = GetShaderLocation(sh, "fogDensity"),
            Emission = GetShaderLocation(sh, "emission"),
            Unlit = GetShaderLocation(sh, "unlit"),
            UvScale = GetShaderLocation(sh, "uvScale"),
            ShadowOn = GetShaderLocation(sh, "shadowOn"),
            LightVP = GetShaderLocation(sh, "lightVP"),
            ShadowParams = GetShaderLocation(sh, "shadowParams"),
        };
        sh.Locs[(int)ShaderLocationIndex.MapAlbedo + ShadowMapSlot] = GetShaderLocation(sh, "shadowMap");
        return l;
    }

    static DepthShader? LoadDepth(bool inst)
    {
        string head = inst ? "#version 330\n#define INSTANCED\n" : "#version 330\n";
        var sh = LoadShaderFromMemory(head + Shaders.DepthVertex, head + Shaders.DepthFragment);
        if (!IsShaderValid(sh)) return null;
        if (inst) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
        var mat = LoadMaterialDefault();
        mat.Shader = sh;
        return new DepthShader { Shader = sh, Material = mat };
    }

    public void Unload()
    {
        for (int v = 0; v < lit.Length; v++)
        {
            var l = lit[v];
            lit[v] = null;
            if (l == null) continue;
            l.Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            UnloadShader(l.Shader);
        }
        Array.Clear(litFailed);
        foreach (var d in new[] { depthPlain, depthInstanced })
        {
            if (d == null) continue;
            d.Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            UnloadShader(d.Shader);
        }
        depthPlain = depthInstanced = null;
        DropShadowTarget();
        batches.Clear();
        frameBatches.Clear();
        casterBatches.Clear();
        frameCasters.Clear();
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
            camPos = new Vector3(0, 3, -10);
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

        CollectCasters(camera, far, toLight, lc, radius, zMin, zMax);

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
        foreach (var b in frameCasters)
        {
            b.Mesh.Upload();
            if (!b.Mesh.Uploaded) continue;
            if (b.Count >= InstanceThreshold)
            {
                DrawMeshInstanced(b.Mesh.Gpu, depthInstanced!.Material, b.Transforms, b.Count);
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

    /// <summary>Opaque lit renderers whose bounds reach the sun's box, grouped by mesh.</summary>
    void CollectCasters(Camera? camera, float far, Matrix4x4 toLight, Vector3 lc, float radius, float zMin, float zMax)
    {
        foreach (var b in frameCasters) { b.Count = 0; b.Listed = false; }
        frameCasters.Clear();
        var list = MeshRenderer.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Visible || mesh == null || mat == null || mesh.TriangleCount == 0) continue;
            var key = mat.Key;
            if (key.Transparent || key.Unlit) continue;
            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float rad = mesh.BoundsRadius * scale;
            float cull = camera != null ? camera.CullDistance(r.SceneObject.Layer) : far;
            if (Vector3.Distance(centre, eye) - rad > cull) continue;
            var p = Vector3.Transform(centre, toLight);
            if (MathF.Abs(p.X - lc.X) > radius + rad || MathF.Abs(p.Y - lc.Y) > radius + rad) continue;
            if (p.Z + rad < zMin || p.Z - rad > zMax) continue;
            if (!casterBatches.TryGetValue(mesh, out var batch))
            {
                if (casterBatches.Count > 4096) PruneCasters();
                batch = new Batch { Mesh = mesh };
                casterBatches[mesh] = batch;
            }
            if (!batch.Listed) { batch.Listed = true; frameCasters.Add(batch); }
            if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
            batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
            ShadowCasters++;
        }
    }

    void PruneCasters()
    {
        var stale = new List<Mesh>();
        foreach (var kv in casterBatches) if (!kv.Value.Listed) stale.Add(kv.Key);
        foreach (var k in stale) casterBatches.Remove(k);
    }

    /// <summary>Draws the scene from the camera (or a default view) into the current target of that size.</summary>
    public void Draw(Camera? camera, int width, int height)
    {
        DrawnRenderers = 0;
        DrawCalls = 0;
        float aspect = (float)width / Math.Max(1, height);
        Vector3 camPos;
        Quaternion camRot;
        Matrix4x4 view, proj;
        float far;
        if (camera != null)
        {
            camPos = camera.Transform.Position;
            camRot = camera.Transform.Rotation;
            view = camera.GlView;
            proj = camera.GlProjection(aspect);
            far = camera.Far;
        }
        else
        {
            camPos = new Vector3(0, 3, -10);
            camRot = MathUtil.LookRotation(-camPos);
            view = Camera.GlViewFrom(camPos, camRot);
            proj = Camera.GlProjectionFrom(60f, aspect, 0.1f, 1000f);
            far = 1000f;
        }
        eye = camPos;
        ExtractPlanes(view * proj);

        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the world is left-handed: front faces reach GL clockwise

        PickPointLights();
        foreach (var l in lit) if (l != null) SetFrameUniforms(l);
        frameUniformsSet = true;
        Collect(camera, far);
        DrawOpaque();

        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawBlobShadows();
        DrawParticles(camRot);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        DrawTransparent();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        DrawDebugLines();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 1e-9f ? p / len : p;
        }
    }

    bool InFrustum(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    void SetFrameUniforms(LitShader l)
    {
        var sh = l.Shader;
        var amb = RenderSettings.AmbientColor;
        SetShaderValue(sh, l.ViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, l.Ambient, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
        var sun = Light.Sun;
        var sunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunCol = sun != null ? new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity : Vector3.Zero;
        SetShaderValue(sh, l.SunDir, sunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, l.SunColor, sunCol, ShaderUniformDataType.Vec3);
        int n = pickedLights;
        SetShaderValue(sh, l.PointCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetShaderValueV(sh, l.PointPos, pointPos, ShaderUniformDataType.Vec3, n);
            SetShaderValueV(sh, l.PointColor, pointColor, ShaderUniformDataType.Vec3, n);
            SetShaderValueV(sh, l.PointRange, pointRange, ShaderUniformDataType.Float, n);
        }
        fogColor = RenderSettings.FogColor;
        fogDensity = RenderSettings.FogEnabled ? MathF.Max(0f, RenderSettings.FogDensity) : 0f;
        SetShaderValue(sh, l.FogColor, new Vector3(fogColor.r, fogColor.g, fogColor.b), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, l.FogDensity, fogDensity, ShaderUniformDataType.Float);
        var map = &l.Material.Maps[ShadowMapSlot];
        if (shadowReady)
        {
            map->Texture = new Texture2D { Id = shadowTexture, Width = shadowSize, Height = shadowSize, Mipmaps = 1 };
            SetShaderValueMatrix(sh, l.LightVP, Matrix4x4.Transpose(lightViewProj));
            SetShaderValue(sh, l.ShadowParams, shadowParams, ShaderUniformDataType.Vec4);
        }
        else map->Texture = default;
    }

    int pickedLights;

    /// <summary>The point lights that matter most to the view: nearest to the eye, counting their reach.</summary>
    void PickPointLights()
    {
        int n = 0;
        for (int i = 0; i < Light.Active.Count; i++)
        {
            var l = Light.Active[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
            var pos = l.Transform.Position;
            float score = Vector3.Distance(pos, eye) - l.Range;
            int slot;
            if (n < Shaders.MaxPointLights) slot = n++;
            else
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (pointScore[k] > pointScore[slot]) slot = k;
                if (pointScore[slot] <= score) continue;
            }
            pointScore[slot] = score;
            pointPos[slot] = pos;
            pointColor[slot] = new Vector3(l.Color.r, l.Color.g, l.Color.b) * l.Intensity;
            pointRange[slot] = l.Range;
        }
        pickedLights = n;
    }

    void Collect(Camera? camera, float far)
    {
        foreach (var b in frameBatches) { b.Count = 0; b.Listed = false; }
        frameBatches.Clear();
        transparent.Clear();
        var list = MeshRenderer.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Visible || mesh == null || mat == null || mesh.TriangleCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float radius = mesh.BoundsRadius * scale;
            float dist = Vector3.Distance(centre, eye);
            float cull = camera != null ? camera.CullDistance(r.SceneObject.Layer) : far;
            if (dist - radius > cull) continue;
            if (!InFrustum(centre, radius)) continue;
            DrawnRenderers++;
            var key = mat.Key;
            if (key.Transparent)
            {
                transparent.Add((dist, r, world));
                continue;
            }
            var bk = new BatchKey(mesh, key);
            if (!batches.TryGetValue(bk, out var batch))
            {
                if (batches.Count > 4096) PruneBatches();
                batch = new Batch { Mesh = mesh, Key = key };
                batches[bk] = batch;
            }
            if (!batch.Listed) { batch.Listed = true; frameBatches.Add(batch); }
            if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
            batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
        }
    }

    /// <summary>Forgets groups that were not drawn this frame (materials that changed colour leave old ones behind).</summary>
    void PruneBatches()
    {
        var stale = new List<BatchKey>();
        foreach (var kv in batches) if (!kv.Value.Listed) stale.Add(kv.Key);
        foreach (var k in stale) batches.Remove(k);
    }

    void ApplyMaterial(LitShader l, in MaterialKey key)
    {
        var map = &l.Material.Maps[(int)MaterialMapIndex.Albedo];
        var c = key.Color;
        map->Color = new RlColor(c.R8, c.G8, c.B8, c.A8);
        var tex = key.Texture;
        map->Texture = tex != null && tex.Upload() ? tex.Gpu : l.DefaultTexture;
        SetShaderValue(l.Shader, l.Emission, new Vector3(key.Emission.r, key.Emission.g, key.Emission.b) * key.Emission.a, ShaderUniformDataType.Vec3);
        SetShaderValue(l.Shader, l.Unlit, key.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(l.Shader, l.UvScale, key.TextureScale, ShaderUniformDataType.Vec2);
        int receive = shadowReady && !key.Transparent && !key.Unlit ? 1 : 0;
        if (receive != l.LastShadowOn)
        {
            SetShaderValue(l.Shader, l.ShadowOn, receive, ShaderUniformDataType.Int);
            l.LastShadowOn = receive;
        }
    }

    void DrawOpaque()
    {
        foreach (var b in frameBatches)
        {
            b.Mesh.Upload();
            if (!b.Mesh.Uploaded) continue;
            int textured = b.Key.Texture != null ? Shaders.Textured : 0;
            if (b.Count >= InstanceThreshold)
            {
                var l = Lit(Shaders.Instanced | textured);
                ApplyMaterial(l, b.Key);
                DrawMeshInstanced(b.Mesh.Gpu, l.Material, b.Transforms, b.Count);
                DrawCalls++;
            }
            else
            {
                var l = Lit(textured);
                ApplyMaterial(l, b.Key);
                for (int i = 0; i < b.Count; i++) { DrawMesh(b.Mesh.Gpu, l.Material, b.Transforms[i]); DrawCalls++; }
            }
        }
    }

    void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, r, world) in transparent)
        {
            r.Mesh.Upload();
            if (!r.Mesh.Uploaded) continue;
            var key = r.Material.Key;
            var l = Lit(key.Texture != null ? Shaders.Textured : 0);
            ApplyMaterial(l, key);
            DrawMesh(r.Mesh.Gpu, l.Material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
    }

    float FogFactor(Vector3 p)
    {
        if (fogDensity <= 0f) return 1f;
        float f = fogDensity * Vector3.Distance(p, eye);
        return MathF.Exp(-f * f);
    }

    void DrawBlobShadows()
    {
        var list = BlobShadow.Active;
        if (list.Count == 0 || !shadowSprite.Upload()) return;
        Rlgl.SetTexture(shadowSprite.Gpu.Id);
        Rlgl.Begin(7);
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.Size <= 0f || s.Opacity <= 0f) continue;
            var g = s.GroundPoint();
            float height = s.Transform.Position.Y - g.Y;
            float a = Math.Clamp(s.Opacity, 0f, 1f) * Mathf.Clamp01(1f - height / 12f) * FogFactor(g);
            if (a <= 0.004f) continue;
            float h = s.Size * 0.5f;
            // stretch a little along the light's slant
            var ld = s.LightDirection;
            var flat = new Vector2(ld.X, ld.Z);
            float slant = flat.Length() / MathF.Max(0.1f, -ld.Y);
            var along = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : new Vector2(1, 0);
            var u = new Vector3(along.X, 0, along.Y) * h * (1f + MathF.Min(slant, 1.5f) * 0.5f);
            var w = new Vector3(-along.Y, 0, along.X) * h;
            float y = g.Y + 0.02f;
            Rlgl.Color4ub(0, 0, 0, (byte)(a * 255f));
            Quad(new Vector3(g.X, y, g.Z), u, w);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    static void Quad(Vector3 c, Vector3 u, Vector3 w)
    {
        Rlgl.TexCoord2f(0, 0); Vtx(c - u - w);
        Rlgl.TexCoord2f(1, 0); Vtx(c + u - w);
        Rlgl.TexCoord2f(1, 1); Vtx(c + u + w);
        Rlgl.TexCoord2f(0, 1); Vtx(c - u + w);
    }

    static void Vtx(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    void DrawParticles(Quaternion camRot)
    {
        var list = ParticleSystem.Active;
        if (list.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0) continue;
            var tex = ps.Texture ?? particleSprite;
            if (!tex.Upload()) tex = particleSprite;
            if (!tex.Upload()) continue;
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            var m = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Gpu.Id);
            Rlgl.Begin(7);
            var span = ps.LiveParticles;
            for (int k = 0; k < span.Length; k++)
            {
                ref var p = ref span[k];
                var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                if (!InFrustum(pos, p.Size)) continue;
                var c = p.Color;
                float fog = FogFactor(pos);
                if (ps.Additive) c = new Color(c.r * fog, c.g * fog, c.b * fog, c.a);
                else c = new Color(fogColor.r + (c.r - fogColor.r) * fog, fogColor.g + (c.g - fogColor.g) * fog, fogColor.b + (c.b - fogColor.b) * fog, c.a);
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                float h = p.Size * 0.5f;
                Quad(pos, right * h, up * h);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            EndBlendMode();
        }
    }

    static void DrawDebugLines()
    {
        if (!DebugDraw.Enabled) return;
        var lines = DebugDraw.Pending;
        for (int i = 0; i < lines.Count; i++)
        {
            var s = lines[i];
            DrawLine3D(s.A, s.B, new RlColor(s.Color.R8, s.Color.G8, s.Color.B8, s.Color.A8));
        }
    }
}
