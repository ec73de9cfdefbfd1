using System.Numerics;
using Hordefall.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Hordefall.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Hordefall.Engine.Rendering;

/// <summary>
/// The 3D pass: culls the enabled renderers and the merged static scenery against the camera,
/// groups alike ones (of any colour) into instanced draws nearest first, lights each with the point lights that
/// reach it, then draws blob shadows, particles, transparent surfaces and debug lines. When the
/// sun casts shadows, a depth map is drawn from it first (SceneRenderer.Shadows.cs). One loop
/// (<see cref="Gather"/>) culls and batches for both passes.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Groups of at least this many alike renderers are drawn in one instanced call.</summary>
    public const int InstanceThreshold = 4;

    static readonly Vector3 DefaultEye = new(0, 3, -10);

    sealed class LitShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public Texture2D DefaultTexture;
        public int ViewPos, Ambient, SunDir, SunColor, PointCount, PointPos, PointColor, PointRange, FogColor, FogDensity, Emission, Unlit, UvScale;
        public int ShadowOn, LightVP, ShadowParams;
        public int LastShadowOn = -1;

        // What the program holds already, so alike batches in a row set nothing.
        public int LightsPass = -1;
        public ulong Lights;
        public bool HasMaterial;
        public Vector3 LastEmission;
        public int LastUnlit;
        public Vector2 LastUvScale;
    }

    readonly LitShader?[] lit = new LitShader?[Shaders.VariantCount];
    readonly bool[] litFailed = new bool[Shaders.VariantCount];
    bool frameUniformsSet;
    int pass;
    int refreshedFrame = -1;

    readonly RenderQueue opaque = new(byMaterial: true);
    readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World, ulong Lights)> transparent = new();
    static readonly Comparison<(float Distance, MeshRenderer Renderer, Matrix4x4 World, ulong Lights)> FarFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);
    readonly Frustum view = new();
    readonly StaticScenery statics = new();
    Texture particleSprite = null!, shadowSprite = null!;

    Vector3 eye;
    float fogDensity;
    Color fogColor;

    /// <summary>Renderers drawn (merged ones counted one by one) and draw calls issued in the last frame.</summary>
    public int DrawnRenderers { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the opaque pass in the last frame (each instance counted).</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Static renderers drawn through merged meshes now, and those meshes.</summary>
    public int MergedRenderers => statics.MergedRenderers;
    public int MergedMeshes => statics.Groups.Count;

    public bool Load()
    {
        var p = LoadLit(0);
        var i = LoadLit(Shaders.Instanced);
        if (p == null || i == null) return false;
        lit[0] = p;
        lit[Shaders.Instanced] = i;
        Shaders.DefaultInstanceColorWhite();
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
        return lit[variant & Shaders.Instanced]!; // the plain look of the same kind
    }

    static LitShader? LoadLit(int variant)
    {
        bool inst = (variant & Shaders.Instanced) != 0;
        string head = Shaders.Header(variant);
        var sh = LoadShaderFromMemory(head + Shaders.Vertex, head + Shaders.Fragment);
        if (!IsShaderValid(sh))
        {
            Log.Error($"The lit shader (variant {variant}) did not compile; {(variant < Shaders.Textured ? "3D drawing is off" : "textured, coloured or shadowed surfaces draw plain")}.");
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
        frameUniformsSet = false;
        UnloadShadows();
        opaque.Reset();
        transparent.Clear();
        statics.Clear();
    }

    /// <summary>Once a frame, before either pass: merged static scenery catches up with changes and newcomers.</summary>
    void BeginFrame()
    {
        if (refreshedFrame == Clock.FrameCount) return;
        refreshedFrame = Clock.FrameCount;
        statics.Refresh();
    }

    /// <summary>Largest axis scale of a transform (bounding spheres grow by it).</summary>
    internal static float MaxScale(in Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    /// <summary>
    /// The one culling and batching loop: every drawable renderer not drawn through a merged mesh,
    /// then the merged meshes, kept when within their layer's cull distance from the eye and inside
    /// the volume, go into the queue. The camera pass also picks each item's lights, sets transparent
    /// ones aside and offers unmerged static renderers for merging; the shadow pass keeps lit opaque
    /// casters only.
    /// </summary>
    void Gather(Camera? camera, float far, Frustum volume, RenderQueue queue, bool shadowPass)
    {
        var list = MeshRenderer.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Visible || mesh == null || mat == null || mesh.TriangleCount == 0 || r.Merged != null || r.Fade <= 0f) continue;
            if (r.Static && !r.MergeRejected && !shadowPass && !r.Faded) statics.Offer(r);
            var key = mat.Key;
            bool seeThrough = key.Transparent || r.Faded;
            if (shadowPass && (seeThrough || key.Unlit)) continue;
            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform(mesh.BoundsCenter, world);
            float radius = mesh.BoundsRadius * MaxScale(world);
            float dist = Vector3.Distance(centre, eye);
            float cull = camera != null ? camera.CullDistance(r.SceneObject.Layer) : far;
            if (dist - radius > cull || !volume.Contains(centre, radius)) continue;
            if (shadowPass)
            {
                queue.Add(mesh, key, 0, world, 0);
                continue;
            }
            DrawnRenderers++;
            ulong lights = key.Unlit ? 0 : LightsReaching(centre, radius);
            if (seeThrough) transparent.Add((dist, r, world, lights));
            else queue.Add(mesh, key, lights, world, dist);
        }
        var groups = statics.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Dissolved || (shadowPass && group.Key.Unlit)) continue;
            var toBox = Vector3.Max(Vector3.Max(group.Min - eye, eye - group.Max), Vector3.Zero);
            float cull = camera != null ? camera.CullDistance(group.Layer) : far;
            if (toBox.Length() > cull || !volume.Contains(group.Min, group.Max)) continue;
            if (shadowPass)
            {
                queue.Add(group.Mesh, group.Key, 0, Matrix4x4.Identity, 0);
                continue;
            }
            DrawnRenderers += group.Members.Count;
            ulong lights = group.Key.Unlit ? 0 : LightsReaching(group.Min, group.Max);
            queue.Add(group.Mesh, group.Key, lights, Matrix4x4.Identity, Vector3.Distance(group.Centre, eye));
        }
    }

    /// <summary>Draws the scene from the camera (or a default view) into the current target of that size.</summary>
    public void Draw(Camera? camera, int width, int height)
    {
        BeginFrame();
        pass++;
        DrawnRenderers = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        float aspect = (float)width / Math.Max(1, height);
        Quaternion camRot;
        Matrix4x4 viewMatrix, proj;
        float far;
        if (camera != null)
        {
            eye = camera.Transform.Position;
            camRot = camera.Transform.Rotation;
            viewMatrix = camera.GlView;
            proj = camera.GlProjection(aspect);
            far = camera.Far;
        }
        else
        {
            eye = DefaultEye;
            camRot = MathUtil.LookRotation(-eye);
            viewMatrix = Camera.GlViewFrom(eye, camRot);
            proj = Camera.GlProjectionFrom(60f, aspect, 0.1f, 1000f);
            far = 1000f;
        }
        view.Set(viewMatrix * proj);

        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the world is left-handed: front faces reach GL clockwise

        PickFrameLights();
        foreach (var l in lit) if (l != null) SetFrameUniforms(l);
        frameUniformsSet = true;
        opaque.Clear();
        transparent.Clear();
        Gather(camera, far, view, opaque, shadowPass: false);
        opaque.Sort();
        DrawOpaque();
        // Hand the opaque pass to the driver now: a software rasteriser starts on it while this
        // thread goes on with the shadows, particles and the UI, instead of waiting for all of it
        // at the first buffer write that follows.
        GlDirect.Flush();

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
        fogColor = RenderSettings.FogColor;
        fogDensity = RenderSettings.FogEnabled ? MathF.Max(0f, RenderSettings.FogDensity) : 0f;
        SetShaderValue(sh, l.FogColor, new Vector3(fogColor.r, fogColor.g, fogColor.b), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, l.FogDensity, fogDensity, ShaderUniformDataType.Float);
        SetShadowUniforms(l);
    }

    /// <summary>
    /// Sets a batch's look on the shader: the texture goes in raylib's material (it sends it with
    /// each draw, as the colour the caller sets there per item or batch); the shader's own uniforms
    /// only when they differ from what it holds.
    /// New per-material parameters go in <see cref="MaterialKey"/> and here.
    /// </summary>
    void ApplyMaterial(LitShader l, in MaterialKey key)
    {
        var map = &l.Material.Maps[(int)MaterialMapIndex.Albedo];
        var c = key.Color;
        map->Color = new RlColor(c.R8, c.G8, c.B8, c.A8);
        var tex = key.Texture;
        map->Texture = tex != null && tex.Upload() ? tex.Gpu : l.DefaultTexture;
        var emission = new Vector3(key.Emission.r, key.Emission.g, key.Emission.b) * key.Emission.a;
        int unlit = key.Unlit ? 1 : 0;
        if (!l.HasMaterial || emission != l.LastEmission)
            SetShaderValue(l.Shader, l.Emission, emission, ShaderUniformDataType.Vec3);
        if (!l.HasMaterial || unlit != l.LastUnlit)
            SetShaderValue(l.Shader, l.Unlit, unlit, ShaderUniformDataType.Int);
        if (tex != null && (!l.HasMaterial || key.TextureScale != l.LastUvScale))
        {
            SetShaderValue(l.Shader, l.UvScale, key.TextureScale, ShaderUniformDataType.Vec2);
            l.LastUvScale = key.TextureScale;
        }
        else if (!l.HasMaterial) l.LastUvScale = new Vector2(float.NaN);
        l.HasMaterial = true;
        l.LastEmission = emission;
        l.LastUnlit = unlit;
        int receive = ReceivesShadows(key) ? 1 : 0;
        if (receive != l.LastShadowOn)
        {
            SetShaderValue(l.Shader, l.ShadowOn, receive, ShaderUniformDataType.Int);
            l.LastShadowOn = receive;
        }
    }

    /// <summary>
    /// The variant for a mesh and material: textured when it has a texture the GPU holds, coloured
    /// when the mesh has vertex colours, shadowed when the sun's map was drawn this frame and the
    /// surface receives shadows (lit and opaque).
    /// </summary>
    int Variant(Mesh mesh, in MaterialKey key) =>
        (key.Texture != null && key.Texture.Upload() ? Shaders.Textured : 0) | (mesh.Colors.Length > 0 ? Shaders.Colored : 0)
        | (ReceivesShadows(key) ? Shaders.SunShadows : 0);

    bool ReceivesShadows(in MaterialKey key) => shadowReady && !key.Transparent && !key.Unlit;

    void DrawOpaque()
    {
        foreach (var b in opaque.Frame)
        {
            b.Mesh.Upload();
            if (!b.Mesh.Uploaded) continue;
            DrawnTriangles += b.Mesh.TriangleCount * b.Count;
            int variant = Variant(b.Mesh, b.Material);
            if (b.Count >= InstanceThreshold)
            {
                var l = Lit(Shaders.Instanced | variant);
                ApplyMaterial(l, b.Material);
                SetLights(l, b.Lights);
                DrawTinted(l, b);
                DrawCalls++;
            }
            else
            {
                var l = Lit(variant);
                ApplyMaterial(l, b.Material);
                SetLights(l, b.Lights);
                var map = &l.Material.Maps[(int)MaterialMapIndex.Albedo];
                for (int i = 0; i < b.Count; i++)
                {
                    map->Color = b.Colors[i];
                    DrawMesh(b.Mesh.Gpu, l.Material, b.Transforms[i]);
                    DrawCalls++;
                }
            }
        }
    }

    Vector4[] tints = new Vector4[64];

    /// <summary>
    /// One instanced draw of a batch, each instance in its own colour: the colours go to the
    /// instanced shader's per-instance colour slot through the mesh's own colour buffer (made once,
    /// bound in its vertex array, grown when a batch outgrows it, rewritten each draw), and the
    /// uniform colour is white.
    /// </summary>
    void DrawTinted(LitShader l, RenderQueue.Batch b)
    {
        if (tints.Length < b.Count) tints = new Vector4[Math.Max(b.Count, tints.Length * 2)];
        for (int i = 0; i < b.Count; i++)
        {
            var c = b.Colors[i];
            tints[i] = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }
        l.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        const uint slot = Shaders.InstanceColorLocation;
        const int glFloat = 0x1406;
        var mesh = b.Mesh;
        Rlgl.EnableVertexArray(mesh.Gpu.VaoId);
        if (mesh.TintBuffer == 0 || mesh.TintCapacity < b.Count)
        {
            if (mesh.TintBuffer != 0) Rlgl.UnloadVertexBuffer(mesh.TintBuffer);
            int capacity = Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)b.Count));
            if (tints.Length < capacity) Array.Resize(ref tints, capacity);
            fixed (Vector4* p = tints) mesh.TintBuffer = Rlgl.LoadVertexBuffer(p, capacity * sizeof(Vector4), true);
            mesh.TintCapacity = capacity;
            Rlgl.EnableVertexAttribute(slot);
            Rlgl.SetVertexAttribute(slot, 4, glFloat, false, 0, 0);
            Rlgl.SetVertexAttributeDivisor(slot, 1);
        }
        else fixed (Vector4* p = tints) Rlgl.UpdateVertexBuffer(mesh.TintBuffer, p, b.Count * sizeof(Vector4), 0);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawInstanced(mesh, l.Material, b.Transforms, b.Count);
    }

    void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        transparent.Sort(FarFirst);
        foreach (var (_, r, world, lights) in transparent)
        {
            r.Mesh.Upload();
            if (!r.Mesh.Uploaded) continue;
            var key = r.Material.Key;
            var l = Lit(Variant(r.Mesh, key));
            ApplyMaterial(l, key);
            if (r.Faded)
            {
                var map = &l.Material.Maps[(int)MaterialMapIndex.Albedo];
                map->Color.A = (byte)Math.Clamp((int)MathF.Round(map->Color.A * r.Fade), 0, 255);
            }
            SetLights(l, lights);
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

    readonly RenderQueue.Batch blobs = new();
    Mesh? blobQuad;

    /// <summary>
    /// The blob shadows as one instanced draw of a flat unit quad with the soft disc, through the
    /// same lit shader variant and buffers as the scene's batches (unlit, per-instance darkness), so
    /// no separate immediate-mode flush follows the opaque pass. Each disc fades with its height
    /// above the ground and with the fog at its place; the shader's own fog is off for it.
    /// </summary>
    void DrawBlobShadows()
    {
        var list = BlobShadow.Active;
        if (list.Count == 0 || !shadowSprite.Upload()) return;
        blobQuad ??= Mesh.FromTriangles(
            [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            [0, 2, 1, 0, 3, 2],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        blobQuad.Upload();
        if (!blobQuad.Uploaded) return;
        var b = blobs;
        b.Mesh = blobQuad;
        b.Material = new MaterialKey(Color.White, Color.Clear, shadowSprite, Unlit: true, Transparent: true, Vector2.One);
        b.Count = 0;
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
            var world = new Matrix4x4(
                2f * u.X, 2f * u.Y, 2f * u.Z, 0,
                0, 1, 0, 0,
                2f * w.X, 2f * w.Y, 2f * w.Z, 0,
                g.X, g.Y + 0.02f, g.Z, 1);
            if (b.Count == b.Transforms.Length)
            {
                Array.Resize(ref b.Transforms, b.Count * 2);
                Array.Resize(ref b.Colors, b.Count * 2);
            }
            b.Transforms[b.Count] = Matrix4x4.Transpose(world);
            b.Colors[b.Count] = new RlColor((byte)0, (byte)0, (byte)0, (byte)(a * 255f));
            b.Count++;
        }
        if (b.Count == 0) return;
        var l = Lit(Shaders.Instanced | Shaders.Textured);
        ApplyMaterial(l, b.Material);
        SetLights(l, 0);
        if (fogDensity > 0f) SetShaderValue(l.Shader, l.FogDensity, 0f, ShaderUniformDataType.Float);
        DrawTinted(l, b);
        DrawCalls++;
        if (fogDensity > 0f) SetShaderValue(l.Shader, l.FogDensity, fogDensity, ShaderUniformDataType.Float);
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
                if (!view.Contains(pos, p.Size)) continue;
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
