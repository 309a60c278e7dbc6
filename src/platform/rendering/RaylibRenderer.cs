using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Blocktown.Platform;

/// <summary>Counts of the last frame's drawing, for the debug overlay and the benchmark.</summary>
public struct RenderStats
{
    public int Cameras, Renderers, Drawn, Culled, DrawCalls, Instanced, Triangles, Particles;
    /// <summary>Pixels the interface covered with rectangles, pictures and glyphs.</summary>
    public long InterfacePixels;
    /// <summary>Pixels of the cameras' passes that passed the depth test (shaded), when counted (<c>RaylibRenderer.CountPixels</c>).</summary>
    public long ScenePixels;
}

/// <summary>
/// Draws the scene through raylib: every camera by depth (render-texture cameras first), then the
/// canvases, lens flares and the interface pass. Meshes, textures and render textures are uploaded on
/// first use and dropped after a few seconds unused. The world is left-handed: the view transform mirrors
/// z once, and front faces (clockwise from outside) are kept by culling the other winding.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameDrawer, IDisposable
{
    const int EvictAfterFrames = 600;

    // See-through texels or vertex colours: such a surface is blended even in the opaque pass.
    sealed class GpuMesh { public RlMesh Mesh; public int Version; public int LastUsed; public bool Broken; public bool SeeThrough; public bool Kept; }
    sealed class GpuTexture
    {
        public Texture2D Texture; public int Version; public int LastUsed; public FilterMode Filter; public WrapMode Wrap; public bool SeeThrough;
        /// <summary>A texture of the scene's renderers, uploaded ahead and kept while the scene lasts.</summary>
        public bool Kept;
        /// <summary>A clear middle (a frame or an edge glow): texels that draw nothing, however filtered; empty when none.</summary>
        public (int X0, int Y0, int X1, int Y1) Hole;
    }
    sealed class GpuTarget { public RenderTexture2D Target; public int LastUsed; }

    /// <summary>
    /// What a batch's materials share: all but the colour, which an instanced draw takes per instance, so
    /// pieces of one mesh in many colours (the walkers' limbs, the cars' parts) are one draw.
    /// </summary>
    readonly record struct Look(Texture? Texture, Vector2 TextureScale, Color Emission, bool Unlit, bool DoubleSided)
    {
        public static Look Of(Material m) => new(m.Texture, m.TextureScale, m.Emission, m.Unlit, m.DoubleSided);
    }

    /// <summary>One mesh drawn with materials of one look, with the world matrices (and colours) of this camera's pass.</summary>
    sealed class Batch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        /// <summary>Reached by a point light: drawn with the light loop.</summary>
        public bool Lights;
        /// <summary>The point lights (bits of this frame's list) that reach any of this pass's instances.</summary>
        public int LightMask;
        /// <summary>A flat piece below the eye (ground, kerbs, road paint): it hides nothing standing on it, so it draws after the rest.</summary>
        public bool Ground;
        /// <summary>Its texture or vertex colours have see-through parts: blended, after the solid batches, farthest first.</summary>
        public bool SeeThrough;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Keys = new float[16];
        public int Count;
        public int LastUsed;
        public int Pass;
        /// <summary>Made ahead for the scene's renderers of its look (see <see cref="SizeBatchesForScene"/>): kept while the scene lasts.</summary>
        public bool Kept;
    }

    readonly Dictionary<Mesh, GpuMesh> meshes = new();
    readonly Dictionary<Texture, GpuTexture> textures = new();
    readonly Dictionary<RenderTexture, GpuTarget> targets = new();
    readonly Dictionary<(Mesh, Look, bool), Batch> batches = new();
    readonly List<(Mesh, Look, bool)> staleBatches = new();
    readonly Stack<Batch> spareBatches = new();
    /// <summary>The scene the batches were last sized for, and how many of its renderers share each mesh and look.</summary>
    Scene? sizedScene;
    readonly Dictionary<(Mesh, Look), int> sceneLooks = new();
    readonly List<Batch> activeBatches = new();
    readonly List<(Renderer r, Matrix4x4 m, float d)> transparent = new();
    readonly List<Mesh> evictMeshes = new();
    readonly List<Texture> evictTextures = new();
    readonly List<RenderTexture> evictTargets = new();
    readonly Vector3[] lightPos = new Vector3[Light.MaxPointLights];
    readonly Vector3[] lightColor = new Vector3[Light.MaxPointLights];
    readonly float[] lightRange = new float[Light.MaxPointLights];
    // The lights one draw is given: those of this frame's list that reach it, packed from the start.
    readonly Vector3[] drawLightPos = new Vector3[Light.MaxPointLights];
    readonly Vector3[] drawLightColor = new Vector3[Light.MaxPointLights];
    readonly float[] drawLightInvRange = new float[Light.MaxPointLights];
    readonly List<Light> nearLights = new();
    readonly Material defaultMaterial = new(Color.White) { Name = "Default" };
    readonly RaylibPainter painter;
    readonly Texture particleTexture, flareTexture;

    /// <summary>A compiled lighting program; Pass: the camera pass its frame uniforms were last given for.</summary>
    sealed class Variant { public Shader Shader; public ShaderLocs Loc; public int Pass = -1; }

    // The lighting programs by their Shaders features, all compiled up front; and the sky's.
    readonly Variant?[] variants = new Variant?[Shaders.Count];
    Shader skyShader;
    RlMaterial rlMaterial;
    int pointLights;
    int frame, pass, uniformPass;
    // This camera pass's frame uniforms, given to a program when it is first used in the pass.
    Vector3 sunDirNow, sunColorNow, ambientNow, eyeNow, fogColorNow;
    float fogDensityNow;
    bool disposed;

    /// <summary>
    /// Hand the upright pieces to the rasteriser (a flush) before the ground is sent, so a software
    /// rasteriser draws them while the rest of the frame is put together (off: the frame goes in one piece).
    /// </summary>
    internal bool FlushBeforeGround { get; set; } = true;

    /// <summary>
    /// Count the pixels each draw of the cameras' passes shades into <see cref="RenderStats.ScenePixels"/>, and
    /// each draw's own count into <see cref="PixelLog"/> when there is one. Waits for the rasteriser after every
    /// draw: for measuring only.
    /// </summary>
    internal static bool CountPixels;
    internal static List<(string What, long Pixels)>? PixelLog;

    bool BeginCount() => CountPixels && WindowedGl.BeginPixelCount();

    void EndCount(bool counting, string what, Mesh? mesh, Material mat, int count)
    {
        if (!counting) return;
        long n = WindowedGl.EndPixelCount();
        Stats.ScenePixels += n;
        PixelLog?.Add(($"{what} {mesh?.Name} x{count} {mat.Name}", n));
    }

    /// <summary>Draw repeated meshes with one instanced call per mesh and material (off: one call per renderer).</summary>
    public bool Instancing { get; set; } = true;

    public RenderStats Stats;

    /// <summary>Time spent in the last DrawFrame, in Stopwatch ticks.</summary>
    public long DrawTicks { get; private set; }

    public RaylibRenderer(RaylibPainter painter)
    {
        this.painter = painter;
        LoadShaders();
        rlMaterial = LoadMaterialDefault();
        particleTexture = MakeGlow(32, 2.2f);
        flareTexture = MakeGlow(64, 1.4f);
    }

    void LoadShaders()
    {
        for (int f = 0; f < Shaders.Count; f++)
        {
            if (!Shaders.Valid(f)) continue;
            var sh = LoadShaderFromMemory(Shaders.Vertex(f), Shaders.Fragment(f));
            if (!IsShaderValid(sh))
                throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed); the GLSL error is in the log above");
            if ((f & Shaders.Instanced) != 0) sh.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(sh, "instanceTransform");
            variants[f] = new Variant { Shader = sh, Loc = new ShaderLocs(sh) };
        }
        skyShader = LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
        if (!IsShaderValid(skyShader)) throw new InvalidOperationException("the sky shader did not compile; the GLSL error is in the log above");
    }

    static Texture MakeGlow(int size, float falloff)
    {
        var t = new Texture(size, size) { Name = "Glow" };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = MathF.Pow(MathX.Clamp01(1f - d), falloff);
                t.Pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        t.Changed();
        return t;
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>Run before anything of a frame is drawn (the window presents a frame held back there).</summary>
    public Action? BeforeDraw;

    public void DrawFrame()
    {
        BeforeDraw?.Invoke();
        long t0 = Engine.Timestamp();
        frame++;
        Stats = default;
        RenderRegistry.Prune();
        FreeReleasedTargets();

        BeginDrawing();
        ClearAll(RlColor.Black);
        var cams = RenderRegistry.SortedCameras();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            try
            {
                if (cam.TargetTexture != null)
                {
                    if (!cam.TargetTexture.IsCreated) continue;
                    var gt = Target(cam.TargetTexture);
                    BeginTextureMode(gt.Target);
                    DrawCamera(cam, cam.TargetTexture.Width, cam.TargetTexture.Height);
                    EndTextureMode();
                }
                else DrawCamera(cam, GetRenderWidth(), GetRenderHeight());
                Stats.Cameras++;
            }
            catch (Exception ex) { Engine.ReportException(ex, cam, "drawing"); }
        }

        DrawFlares();
        painter.ResetMatrix();
        CanvasPass.Visit(painter, null, default);
        Gui.BeginPass(painter);
        try { Engine.RunInterfacePass(); }
        finally { Gui.EndPass(); }
        painter.ResetClip();
        Rlgl.DrawRenderBatchActive();
        Stats.InterfacePixels = painter.TakePaintedPixels();

        if (frame % 60 == 0) Evict();
        DrawTicks = Engine.Timestamp() - t0;
    }

    void DrawCamera(Camera cam, int targetW, int targetH)
    {
        var pr = cam.PixelRect;
        int x = (int)pr.X, y = (int)pr.Y, w = (int)pr.Width, h = (int)pr.Height;
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);

        var view = cam.WorldToView;
        var proj = cam.ProjectionFor(w / (float)h);
        // raylib's matrix stack is shared by both modes, so keep the 2D matrices aside instead.
        var saved2dProjection = Rlgl.GetMatrixProjection();
        var saved2dModelview = Rlgl.GetMatrixModelview();
        Clear(cam, view, proj);

        // The one mirror: left-handed world and view to the right-handed eye space OpenGL expects.
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(mirror * proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view * mirror));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // the mirror turned clockwise front faces into GL's back faces

        SetFrameUniforms(cam);
        var skyGradient = cam.ClearFlags == CameraClear.Sky ? RenderSettings.Sky as SkyMaterial : null;
        var frustum = Frustum.From(view * proj);
        DrawRenderers(cam, frustum, skyGradient, view * proj);
        DrawParticles(cam, frustum);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(saved2dProjection);
        Rlgl.SetMatrixModelView(saved2dModelview);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    void Clear(Camera cam, in Matrix4x4 view, in Matrix4x4 proj)
    {
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                ClearAll(ToRl(cam.BackgroundColor));
                break;
            case CameraClear.Sky:
                var sky = RenderSettings.Sky;
                // The gradient itself is drawn after the opaque objects, only where they left the far plane.
                if (sky is SkyMaterial gradient) ClearAll(ToRl(gradient.Horizon));
                else ClearAll(ToRl(sky?.Color ?? cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                if (!WindowedGl.ClearDepthStencil(colour: false))
                {
                    Rlgl.ColorMask(false, false, false, false);
                    ClearBackground(RlColor.Black);
                    Rlgl.ColorMask(true, true, true, true);
                }
                break;
        }
    }

    // PERF: colour, depth and stencil in one clear: raylib's clear leaves the stencil, which makes a software
    // rasteriser read, mask and write back every depth pixel instead of filling the buffer.
    static void ClearAll(RlColor c)
    {
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (!WindowedGl.ClearDepthStencil(colour: true)) Rlgl.ClearScreenBuffers();
    }

    /// <summary>A full-viewport gradient at the far plane, the horizon placed where the camera sees it.</summary>
    void DrawSky(Camera cam, SkyMaterial sky, in Matrix4x4 viewProj)
    {
        var t = cam.Transform;
        var f = t.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = f.Y > 0 ? -1.5f : 1.5f;
        else
        {
            var p = t.Position + Vector3.Normalize(flat) * cam.FarClip * 0.5f;
            var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
            horizon = c.W > 1e-5f ? MathX.Clamp(c.Y / c.W, -1.5f, 1.5f) : 0f;
        }
        var p0 = Rlgl.GetMatrixProjection();
        var m0 = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(skyShader);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Band(1.5f, horizon, sky.Top, sky.Horizon);
        Band(horizon, -1.5f, sky.Horizon, sky.Bottom);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(p0);
        Rlgl.SetMatrixModelView(m0);
    }

    // Just inside the far plane: only pixels nothing else covered pass the depth test.
    const float SkyDepth = 0.99999f;

    static void Band(float yTop, float yBottom, Color top, Color bottom)
    {
        var a = top.ToColor32(); var b = bottom.ToColor32();
        Rlgl.Color4ub(a.R, a.G, a.B, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, yTop, SkyDepth);
        Rlgl.Color4ub(b.R, b.G, b.B, 255); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, yBottom, SkyDepth);
        Rlgl.Color4ub(b.R, b.G, b.B, 255); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, yBottom, SkyDepth);
        Rlgl.Color4ub(a.R, a.G, a.B, 255); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, yTop, SkyDepth);
    }

    void SetFrameUniforms(Camera cam)
    {
        var sun = RenderRegistry.Sun();
        var sunDir = sun != null ? MathX.Normalized(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var sunCol = sun != null ? sun.Color.ToVector3() * sun.Intensity : Vector3.Zero;
        var camPos = cam.Transform.Position;

        // Point lights: the nearest to the camera, so every light in view counts when there are few.
        nearLights.Clear();
        var all = RenderRegistry.lights;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Type == LightType.Point && all[i].IsActiveAndEnabled && all[i].Intensity > 0f) nearLights.Add(all[i]);
        if (nearLights.Count > Light.MaxPointLights)
        {
            nearLightsCamera = camPos;
            nearLights.Sort(ByDistance);
        }
        int n = Math.Min(nearLights.Count, Light.MaxPointLights);
        for (int i = 0; i < n; i++)
        {
            var l = nearLights[i];
            lightPos[i] = l.Transform.Position;
            lightColor[i] = l.Color.ToVector3() * l.Intensity;
            lightRange[i] = MathF.Max(0.01f, l.Range);
        }
        pointLights = n;
        uniformPass++;
        sunDirNow = sunDir; sunColorNow = sunCol; eyeNow = camPos;
        ambientNow = RenderSettings.Ambient.ToVector3();
        fogColorNow = RenderSettings.FogColor.ToVector3();
        fogDensityNow = RenderSettings.Fog ? RenderSettings.FogDensity : 0f;
    }

    /// <summary>The program for these features, given this camera pass's frame uniforms on its first use in it.</summary>
    Variant Use(int features)
    {
        var v = variants[features]!;
        if (v.Pass == uniformPass) return v;
        v.Pass = uniformPass;
        var sh = v.Shader;
        ref readonly var loc = ref v.Loc;
        Set(sh, loc.SunDir, sunDirNow);
        Set(sh, loc.SunColor, sunColorNow);
        Set(sh, loc.Ambient, ambientNow);
        Set(sh, loc.ViewPos, eyeNow);
        Set(sh, loc.FogColor, fogColorNow);
        if (loc.FogDensity >= 0) SetShaderValue(sh, loc.FogDensity, fogDensityNow, ShaderUniformDataType.Float);
        if (loc.LightCount >= 0) SetShaderValue(sh, loc.LightCount, 0, ShaderUniformDataType.Int);
        return v;
    }

    static void Set(Shader sh, int loc, Vector3 value)
    {
        if (loc >= 0) SetShaderValue(sh, loc, value, ShaderUniformDataType.Vec3);
    }

    static int Features(Material mat, bool instanced, int lightMask) =>
        Shaders.For(instanced, mat.Texture != null, mat.Unlit, lightMask != 0);

    static Vector3 nearLightsCamera;
    static readonly Comparison<Light> ByDistance = static (a, b) =>
        Vector3.DistanceSquared(a.Transform.Position, nearLightsCamera).CompareTo(Vector3.DistanceSquared(b.Transform.Position, nearLightsCamera));

    void DrawRenderers(Camera cam, in Frustum frustum, SkyMaterial? sky, in Matrix4x4 viewProj)
    {
        // PERF: one pass over the enabled renderers; batches and lists are reused between frames.
        var list = RenderRegistry.renderers;
        int mask = cam.CullingMask;
        var camPos = cam.Transform.Position;
        if (sizedScene != Scenes.Current) SizeBatchesForScene();
        activeBatches.Clear();
        transparent.Clear();
        pass++;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r || r.Mesh is not { } mesh || mesh.VertexCount == 0) continue;
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.Owner.Layer & 31))) == 0) continue;
            Stats.Renderers++;
            r.GetWorld(mesh, out var world, out var bounds);
            if (!frustum.Intersects(bounds)) { Stats.Culled++; continue; }
            var mat = r.Material ?? defaultMaterial;
            if (r.FarDistance > 0f && (mesh = r.MeshSeenFrom(camPos, bounds, mat.IsTransparent)!) == null) { Stats.Culled++; continue; }
            Stats.Drawn++;
            if (mat.IsTransparent)
            {
                transparent.Add((r, world, Vector3.DistanceSquared(bounds.Center, camPos)));
                continue;
            }
            // PERF: boxes and cylinders as built are drawn as the one unit shape of their kind, scaled,
            // so those of one look make one instanced draw whatever their sizes.
            if (mesh.IsScaledUnit(out var unit, out var unitScale))
            {
                world = Matrix4x4.CreateScale(unitScale) * world;
                mesh = unit;
            }
            // PERF: what no point light reaches is drawn without the light loop, a saving on every pixel.
            int lightMask = mat.Unlit ? 0 : LightsReaching(bounds);
            bool lights = lightMask != 0;
            var look = Look.Of(mat);
            if (!batches.TryGetValue((mesh, look, lights), out var b)) b = MakeBatch(mesh, look, lights);
            bool ground = IsGround(bounds, camPos);
            if (b.Pass != pass)
            {
                b.Pass = pass;
                b.Material = mat;
                b.Count = 0;
                b.LastUsed = frame;
                b.Ground = ground;
                b.LightMask = 0;
                b.SeeThrough = Mesh(mesh) is { SeeThrough: true } || mat.Texture != null && Tex(mat.Texture).SeeThrough;
                activeBatches.Add(b);
            }
            if (b.Count == b.Transforms.Length)
            {
                Array.Resize(ref b.Transforms, b.Count * 2);
                Array.Resize(ref b.Keys, b.Count * 2);
            }
            b.LightMask |= lightMask;
            b.Ground &= ground;
            b.Keys[b.Count] = Vector3.DistanceSquared(bounds.Center, camPos);
            // The colour rides in the matrix's bottom row, always (0, 0, 0, 1) for a placement: the
            // instanced shaders take it from there and put the zeros back.
            var t = Matrix4x4.Transpose(world);
            var c = mat.Color;
            t.M41 = c.R; t.M42 = c.G; t.M43 = c.B;
            b.Transforms[b.Count++] = t;
        }

        // Nearest first, within and across batches: the depth test then skips most hidden pixels,
        // which is what a software rasteriser spends its time on at street level.
        for (int i = 0; i < activeBatches.Count; i++)
        {
            var b = activeBatches[i];
            if (b.Count > 1) Array.Sort(b.Keys, b.Transforms, 0, b.Count);
        }
        activeBatches.Sort(NearestFirst);
        // PERF: opaque surfaces replace what is behind them, so blending (raylib leaves it on) only makes a
        // software rasteriser read back and mix every pixel it writes.
        // Only what shows see-through texels or vertex colours keeps it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool blending = false;

        bool flushed = !FlushBeforeGround;
        for (int i = 0; i < activeBatches.Count; i++)
        {
            var b = activeBatches[i];
            // PERF: llvmpipe starts on a frame's picture only when it is flushed. Flushed once before the
            // ground, the upright pieces are drawn while the ground, the sky, the see-through surfaces and
            // the interface are sent (1.2x the frame in game1). More flushes make it wait for a free scene.
            if (!flushed && b.Ground)
            {
                flushed = true;
                WindowedGl.Flush();
            }
            var gm = Mesh(b.Mesh);
            if (gm == null) { b.Count = 0; continue; }
            bool blend = b.SeeThrough;
            if (blend != blending)
            {
                if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = blend;
            }
            bool instanced = Instancing && b.Count > 1;
            bool counting = BeginCount();
            var v = Use(Features(b.Material, instanced, b.LightMask));
            Bind(b.Material, v);
            if (b.Lights) GiveLights(v, b.LightMask);
            if (instanced)
            {
                fixed (Matrix4x4* p = b.Transforms) DrawMeshInstanced(gm.Mesh, rlMaterial, p, b.Count);
                Stats.DrawCalls++;
                Stats.Instanced += b.Count;
            }
            else
            {
                var map = &rlMaterial.Maps[(int)MaterialMapIndex.Albedo];
                for (int k = 0; k < b.Count; k++)
                {
                    var t = b.Transforms[k];
                    map->Color = ToRl(new Color(t.M41, t.M42, t.M43));
                    t.M41 = t.M42 = t.M43 = 0f;
                    DrawMesh(gm.Mesh, rlMaterial, t);
                }
                Stats.DrawCalls += b.Count;
            }
            Stats.Triangles += b.Mesh.TriangleCount * b.Count;
            Unbind(b.Material);
            EndCount(counting, b.Ground ? "ground" : b.SeeThrough ? "see-through" : b.Lights ? "lit" : "upright", b.Mesh, b.Material, b.Count);
            b.Count = 0;
        }

        if (blending) Rlgl.DisableColorBlend();
        if (sky != null)
        {
            bool counting = BeginCount();
            DrawSky(cam, sky, viewProj);
            EndCount(counting, "sky", null, defaultMaterial, 1);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (transparent.Count == 0) return;
        transparent.Sort(FarthestFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
        {
            var (r, world, _) = transparent[i];
            var mr = (MeshRenderer)r;
            var mat = r.Material ?? defaultMaterial;
            var gm = Mesh(mr.Mesh!);
            if (gm == null) continue;
            bool counting = BeginCount();
            if (mat.Blend == BlendMode.Additive) BeginBlendMode(Raylib_cs.BlendMode.Additive);
            int reaching = mat.Unlit ? 0 : LightsReaching(r.Bounds);
            var v = Use(Features(mat, false, reaching));
            Bind(mat, v);
            if (reaching != 0) GiveLights(v, reaching);
            DrawMesh(gm.Mesh, rlMaterial, Matrix4x4.Transpose(world));
            Unbind(mat);
            if (mat.Blend == BlendMode.Additive) EndBlendMode();
            EndCount(counting, "blended", mr.Mesh, mat, 1);
            Stats.DrawCalls++;
            Stats.Triangles += mr.Mesh!.TriangleCount;
        }
        Rlgl.EnableDepthMask();
    }

    Batch MakeBatch(Mesh mesh, Look look, bool lights)
    {
        // PERF: a batch dropped as unused comes back with its arrays for the next new key.
        var b = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
        b.Mesh = mesh;
        b.Lights = lights;
        batches[(mesh, look, lights)] = b;
        return b;
    }

    /// <summary>
    /// PERF: makes the batches of a new scene ahead, with room for every renderer of each mesh and look, those
    /// in view and those of the parked pooled trees (walkers, traffic, bots) alike, far meshes included. Else a
    /// batch grows its arrays (up to 7 KB at a time) whenever more of one look than ever come in view, and a
    /// look first seen makes its batch, in the middle of play. Both of a look's batches (with and without
    /// point lights) get the full room; they are kept while the scene lasts (about 70 bytes a renderer each).
    /// </summary>
    void SizeBatchesForScene()
    {
        sizedScene = Scenes.Current;
        foreach (var b in batches.Values) b.Kept = false;
        foreach (var g in meshes.Values) g.Kept = false;
        foreach (var g in textures.Values) g.Kept = false;
        sceneLooks.Clear();
        sceneSeeThrough = 0;
        var list = RenderRegistry.renderers;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer r) CountLook(r);
        var systems = RenderRegistry.particles;
        for (int i = 0; i < systems.Count; i++) Tex(systems[i].Texture ?? particleTexture).Kept = true;
        Tex(particleTexture).Kept = true;
        foreach (var t in PoolRecord.WithParked)
            foreach (var rec in t.parked)
                foreach (var c in rec.Components)
                {
                    if (c is MeshRenderer r) CountLook(r);
                    else if (c is ParticleSystem ps) Tex(ps.Texture ?? particleTexture).Kept = true;
                }
        foreach (var ((mesh, look), n) in sceneLooks)
            for (int k = 0; k < 2; k++)
            {
                bool lights = k == 1;
                if (!batches.TryGetValue((mesh, look, lights), out var b)) b = MakeBatch(mesh, look, lights);
                b.Kept = true;
                b.LastUsed = frame;
                if (b.Transforms.Length < n)
                {
                    int room = (int)BitOperations.RoundUpToPowerOf2((uint)n);
                    Array.Resize(ref b.Transforms, room);
                    Array.Resize(ref b.Keys, room);
                }
            }
        // And the pass's lists: every batch at once, every see-through renderer at once.
        activeBatches.EnsureCapacity(batches.Count);
        transparent.EnsureCapacity(sceneSeeThrough);
    }

    int sceneSeeThrough;

    /// <summary>
    /// Counts a renderer under the mesh and look its batch would have (and its far mesh's), as the drawing keys
    /// them, and uploads its meshes and texture now: a walker or a car first seen in play (or back after a
    /// while out of view) would upload them in the middle of a frame. They are kept while the scene lasts.
    /// </summary>
    void CountLook(MeshRenderer r)
    {
        var mat = r.Material ?? defaultMaterial;
        if (mat.Texture != null) Tex(mat.Texture).Kept = true;
        if (mat.IsTransparent)
        {
            sceneSeeThrough++;
            Keep(r.Mesh);
            return;
        }
        var look = Look.Of(mat);
        CountLook(r.Mesh, look);
        if (r.FarDistance > 0f) CountLook(r.FarMesh, look);
    }

    void Keep(Mesh? mesh)
    {
        if (mesh != null && mesh.VertexCount > 0 && Mesh(mesh) is { } g) g.Kept = true;
    }

    void CountLook(Mesh? mesh, Look look)
    {
        if (mesh == null || mesh.VertexCount == 0) return;
        if (mesh.IsScaledUnit(out var unit, out _)) mesh = unit;
        Keep(mesh);
        ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(sceneLooks, (mesh, look), out _);
        n++;
    }

    /// <summary>One bit per point light of this frame whose range reaches into the box.</summary>
    int LightsReaching(in Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        int m = 0;
        for (int i = 0; i < pointLights; i++)
        {
            var p = lightPos[i];
            var d = p - Vector3.Clamp(p, min, max);
            if (d.LengthSquared() < lightRange[i] * lightRange[i]) m |= 1 << i;
        }
        return m;
    }

    // PERF: a draw loops only over the lights that reach it, not over every light near the camera.
    void GiveLights(Variant v, int mask)
    {
        var sh = v.Shader;
        ref readonly var loc = ref v.Loc;
        int n = 0;
        for (int i = 0; i < pointLights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawLightPos[n] = lightPos[i];
            drawLightColor[n] = lightColor[i];
            drawLightInvRange[n] = 1f / lightRange[i];
            n++;
        }
        SetShaderValue(sh, loc.LightCount, n, ShaderUniformDataType.Int);
        SetShaderValueV(sh, loc.LightPos, drawLightPos, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(sh, loc.LightColor, drawLightColor, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(sh, loc.LightRange, drawLightInvRange, ShaderUniformDataType.Float, n);
    }

    // The upright pieces nearest first, then the ground nearest first: what stands on the ground hides
    // much of it, and the depth test then skips those pixels, while the ground hides nothing above it.
    // Surfaces with see-through texels come last, farthest first, to blend over what they stand before.
    static readonly Comparison<Batch> NearestFirst = static (a, b) =>
        a.SeeThrough != b.SeeThrough ? a.SeeThrough.CompareTo(b.SeeThrough)
        : a.SeeThrough ? b.Keys[0].CompareTo(a.Keys[0])
        : a.Ground != b.Ground ? a.Ground.CompareTo(b.Ground) : a.Keys[0].CompareTo(b.Keys[0]);

    /// <summary>Flat (under a metre high and far wider than high) and wholly below the eye.</summary>
    internal static bool IsGround(in Bounds b, Vector3 eye)
    {
        var size = b.Size;
        return size.Y < 1f && size.Y * 8f < MathF.Max(size.X, size.Z) && b.Max.Y < eye.Y;
    }

    static readonly Comparison<(Renderer r, Matrix4x4 m, float d)> FarthestFirst = static (a, b) => b.d.CompareTo(a.d);

    void Bind(Material mat, Variant v)
    {
        rlMaterial.Shader = v.Shader;
        var map = &rlMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRl(mat.Color);
        // Without a texture the program reads none, so none is bound either.
        map->Texture = mat.Texture != null ? Tex(mat.Texture).Texture : default;
        SetShaderValue(v.Shader, v.Loc.Emission, mat.Emission.ToVector3(), ShaderUniformDataType.Vec3);
        if (v.Loc.UvScale >= 0) SetShaderValue(v.Shader, v.Loc.UvScale, mat.TextureScale, ShaderUniformDataType.Vec2);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
    }

    static void Unbind(Material mat)
    {
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(Camera cam, in Frustum frustum)
    {
        var systems = RenderRegistry.particles;
        if (systems.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        int mask = cam.CullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // PERF: blended systems first, then additive ones under one blend mode: the batch is flushed once
        // per mode, not once per system (a change of texture only starts a new draw inside the batch).
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                if (ps.Additive != additive || !ps.IsActiveAndEnabled || ps.ParticleCount == 0
                    || (mask & (1 << (ps.Owner.Layer & 31))) == 0) continue;
                if (!frustum.Intersects(ps.ParticleBounds)) { Stats.Culled++; continue; }
                if (!begun)
                {
                    if (additive) BeginBlendMode(Raylib_cs.BlendMode.Additive);
                    begun = true;
                }
                Rlgl.SetTexture(Tex(ps.Texture ?? particleTexture).Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = 0; i < ps.ParticleCount; i++)
                {
                    ps.GetParticle(i, out var p, out float size, out var c);
                    if (size <= 0f || c.A <= 0f) continue;
                    Rlgl.CheckRenderBatchLimit(4);
                    var col = c.ToColor32();
                    var rx = right * (size * 0.5f);
                    var uy = up * (size * 0.5f);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Quad(p, rx, uy);
                    Stats.Particles++;
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            if (begun && additive) EndBlendMode();
            else Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Quad(Vector3 p, Vector3 rx, Vector3 uy)
    {
        Vector3 a = p - rx + uy, b = p - rx - uy, c = p + rx - uy, d = p + rx + uy;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    void DrawFlares()
    {
        var flares = RenderRegistry.flares;
        if (flares.Count == 0) return;
        var cam = Camera.Main;
        if (cam == null || cam.TargetTexture != null) return;
        var pr = cam.PixelRect;
        int sh = GetRenderHeight();
        var glow = Tex(flareTexture).Texture;
        BeginBlendMode(Raylib_cs.BlendMode.Additive);
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if (!f.IsActiveAndEnabled || f.Brightness <= 0f) continue;
            var s = cam.WorldToScreenPoint(f.Transform.Position);
            if (s.Z <= cam.NearClip || !pr.Contains(new Vector2(s.X, s.Y))) continue;
            float size = f.Size * f.Brightness * sh;
            var tex = f.Texture != null ? Tex(f.Texture).Texture : glow;
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                new Rectangle(s.X - size * 0.5f, sh - s.Y - size * 0.5f, size, size), Vector2.Zero, 0f, ToRl(f.Color));
        }
        EndBlendMode();
    }

    // ---- uploads ----------------------------------------------------------------------------------

    /// <summary>The uploaded copy, or null for a mesh whose arrays do not fit together (warned once per change).</summary>
    GpuMesh? Mesh(Mesh m)
    {
        if (meshes.TryGetValue(m, out var g))
        {
            g.LastUsed = frame;
            if (g.Version == m.Version) return g.Broken ? null : g;
            if (!g.Broken) UnloadMesh(g.Mesh);
        }
        else
        {
            g = new GpuMesh();
            meshes[m] = g;
        }
        g.Version = m.Version;
        g.LastUsed = frame;
        var problem = Problem(m);
        g.Broken = problem != null;
        if (problem != null)
        {
            Log.Warning($"mesh '{m.Name}' is not drawn: {problem}");
            return null;
        }
        g.Mesh = Upload(m);
        g.SeeThrough = m.Colors != null && Array.Exists(m.Colors, static c => c.A < 255);
        return g;
    }

    static string? Problem(Mesh m)
    {
        int n = m.VertexCount;
        if (m.Indices.Length % 3 != 0) return $"{m.Indices.Length} indices are not whole triangles";
        if (m.Normals != null && m.Normals.Length != n) return $"{m.Normals.Length} normals for {n} vertices";
        if (m.Uvs != null && m.Uvs.Length != n) return $"{m.Uvs.Length} texture coordinates for {n} vertices";
        if (m.Colors != null && m.Colors.Length != n) return $"{m.Colors.Length} colours for {n} vertices";
        foreach (int i in m.Indices)
            if ((uint)i >= (uint)n) return $"index {i} is outside its {n} vertices";
        return null;
    }

    static RlMesh Upload(Mesh m)
    {
        // Up to 65535 vertices keep their index list; bigger meshes are sent as a plain triangle list.
        bool indexed = m.VertexCount <= ushort.MaxValue;
        int vc = indexed ? m.VertexCount : m.Indices.Length;
        var rm = new RlMesh { VertexCount = vc, TriangleCount = m.TriangleCount };
        rm.Vertices = (float*)MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)MemAlloc((uint)(vc * 2 * sizeof(float)));
        if (m.Colors != null) rm.Colors = (byte*)MemAlloc((uint)(vc * 4));
        for (int i = 0; i < vc; i++)
        {
            int s = indexed ? i : m.Indices[i];
            var v = m.Vertices[s];
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            var n = m.Normals != null ? m.Normals[s] : Vector3.UnitY;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            var uv = m.Uvs != null ? m.Uvs[s] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (m.Colors != null)
            {
                var c = m.Colors[s];
                rm.Colors[i * 4] = c.R; rm.Colors[i * 4 + 1] = c.G; rm.Colors[i * 4 + 2] = c.B; rm.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            rm.Indices = (ushort*)MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < m.Indices.Length; i++) rm.Indices[i] = (ushort)m.Indices[i];
        }
        UploadMesh(ref rm, false);
        return rm;
    }

    GpuTexture Tex(Texture t)
    {
        if (textures.TryGetValue(t, out var g))
        {
            g.LastUsed = frame;
            if (g.Version != t.Version)
            {
                fixed (Color32* p = t.Pixels) UpdateTexture(g.Texture, p);
                if (g.Texture.Mipmaps > 1) GenTextureMipmaps(ref g.Texture);
                g.Version = t.Version;
                g.SeeThrough = SeeThrough(t);
                g.Hole = g.SeeThrough ? ClearMiddle(t) : default;
            }
            if (g.Filter != t.Filter || g.Wrap != t.Wrap) ApplySampling(g, t);
            return g;
        }
        Texture2D tex;
        fixed (Color32* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        if (t.Mipmaps) GenTextureMipmaps(ref tex);
        g = new GpuTexture { Texture = tex, Version = t.Version, LastUsed = frame, Filter = (FilterMode)(-1), SeeThrough = SeeThrough(t) };
        if (g.SeeThrough) g.Hole = ClearMiddle(t);
        ApplySampling(g, t);
        textures[t] = g;
        return g;
    }

    static bool SeeThrough(Texture t)
    {
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++) if (px[i].A < 255) return true;
        return false;
    }

    /// <summary>
    /// The largest wholly clear rectangle grown from the middle texel, less a texel all round (filtering
    /// reads the neighbours), in texels, end exclusive; empty unless it is a quarter of the picture or more.
    /// </summary>
    internal static (int X0, int Y0, int X1, int Y1) ClearMiddle(PixelBuffer t)
    {
        int w = t.Width, h = t.Height;
        var px = t.Pixels;
        int x0 = w / 2, y0 = h / 2, x1 = x0 + 1, y1 = y0 + 1;
        if (w < 4 || h < 4 || px[y0 * w + x0].A != 0) return default;
        bool Clear(int ax, int ay, int bx, int by)
        {
            for (int y = ay; y < by; y++)
                for (int x = ax; x < bx; x++)
                    if (px[y * w + x].A != 0) return false;
            return true;
        }
        for (bool grew = true; grew;)
        {
            grew = false;
            if (x0 > 0 && Clear(x0 - 1, y0, x0, y1)) { x0--; grew = true; }
            if (x1 < w && Clear(x1, y0, x1 + 1, y1)) { x1++; grew = true; }
            if (y0 > 0 && Clear(x0, y0 - 1, x1, y0)) { y0--; grew = true; }
            if (y1 < h && Clear(x0, y1, x1, y1 + 1)) { y1++; grew = true; }
        }
        x0++; y0++; x1--; y1--;
        if (x1 <= x0 || y1 <= y0 || (x1 - x0) * (y1 - y0) * 4 < w * h) return default;
        return (x0, y0, x1, y1);
    }

    /// <summary>The clear middle of a texture as fractions of its size, or false when it has none.</summary>
    internal bool ClearMiddleOf(Texture t, out Rect hole)
    {
        var (x0, y0, x1, y1) = Tex(t).Hole;
        hole = default;
        if (x1 <= x0) return false;
        hole = Rect.MinMax(x0 / (float)t.Width, y0 / (float)t.Height, x1 / (float)t.Width, y1 / (float)t.Height);
        return true;
    }

    const int GlMagFilter = 0x2800, GlMinFilter = 0x2801, GlNearest = 0x2600, GlLinear = 0x2601, GlLinearMipmapLinear = 0x2703;

    static void ApplySampling(GpuTexture g, Texture t)
    {
        // Far surfaces read the smaller copies (no shimmering windows); near ones keep the chosen look.
        int mag = t.Filter == FilterMode.Point ? GlNearest : GlLinear;
        int min = g.Texture.Mipmaps > 1 ? GlLinearMipmapLinear : mag;
        Rlgl.TextureParameters(g.Texture.Id, GlMagFilter, mag);
        Rlgl.TextureParameters(g.Texture.Id, GlMinFilter, min);
        SetTextureWrap(g.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Filter = t.Filter;
        g.Wrap = t.Wrap;
    }

    GpuTarget Target(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var g))
        {
            g = new GpuTarget { Target = LoadRenderTexture(rt.Width, rt.Height) };
            SetTextureFilter(g.Target.Texture, rt.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            targets[rt] = g;
        }
        g.LastUsed = frame;
        return g;
    }

    /// <summary>The GPU texture of a render texture (made on first use), for the painter.</summary>
    internal Texture2D TargetTexture(RenderTexture rt) => Target(rt).Target.Texture;

    internal Texture2D TextureOf(Texture t) => Tex(t).Texture;

    void FreeReleasedTargets()
    {
        var rel = RenderRegistry.released;
        for (int i = 0; i < rel.Count; i++)
            if (targets.Remove(rel[i], out var g)) UnloadRenderTexture(g.Target);
        rel.Clear();
    }

    void Evict()
    {
        evictMeshes.Clear(); evictTextures.Clear(); evictTargets.Clear();
        foreach (var kv in meshes) if (!kv.Value.Kept && frame - kv.Value.LastUsed > EvictAfterFrames) evictMeshes.Add(kv.Key);
        foreach (var kv in textures) if (!kv.Value.Kept && frame - kv.Value.LastUsed > EvictAfterFrames) evictTextures.Add(kv.Key);
        foreach (var kv in targets) if (frame - kv.Value.LastUsed > EvictAfterFrames) evictTargets.Add(kv.Key);
        foreach (var m in evictMeshes)
        {
            if (!meshes[m].Broken) UnloadMesh(meshes[m].Mesh);
            meshes.Remove(m);
        }
        foreach (var t in evictTextures) { UnloadTexture(textures[t].Texture); textures.Remove(t); }
        foreach (var t in evictTargets) { UnloadRenderTexture(targets[t].Target); targets.Remove(t); }
        staleBatches.Clear();
        foreach (var kv in batches)
            if (!kv.Value.Kept && frame - kv.Value.LastUsed > EvictAfterFrames) staleBatches.Add(kv.Key);
        foreach (var k in staleBatches)
        {
            var b = batches[k];
            batches.Remove(k);
            (b.Pass, b.Count, b.Material, b.Mesh) = (-1, 0, null!, null!);
            spareBatches.Push(b);
        }
        staleBatches.Clear();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var g in meshes.Values) if (!g.Broken) UnloadMesh(g.Mesh);
        foreach (var g in textures.Values) UnloadTexture(g.Texture);
        foreach (var g in targets.Values) UnloadRenderTexture(g.Target);
        meshes.Clear(); textures.Clear(); targets.Clear(); batches.Clear();
        // The material's maps belong to raylib; the shaders are ours, so take them out before unloading it.
        rlMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        foreach (var v in variants) if (v != null) UnloadShader(v.Shader);
        UnloadShader(skyShader);
    }

    internal static RlColor ToRl(Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    readonly struct ShaderLocs
    {
        public readonly int SunDir, SunColor, Ambient, ViewPos, FogColor, FogDensity, Emission, UvScale, LightCount, LightPos, LightColor, LightRange;

        public ShaderLocs(Shader s)
        {
            SunDir = GetShaderLocation(s, "sunDir"); SunColor = GetShaderLocation(s, "sunColor");
            Ambient = GetShaderLocation(s, "ambient"); ViewPos = GetShaderLocation(s, "viewPos");
            FogColor = GetShaderLocation(s, "fogColor"); FogDensity = GetShaderLocation(s, "fogDensity");
            Emission = GetShaderLocation(s, "emission");
            UvScale = GetShaderLocation(s, "uvScale"); LightCount = GetShaderLocation(s, "lightCount");
            LightPos = GetShaderLocation(s, "lightPos"); LightColor = GetShaderLocation(s, "lightColor");
            LightRange = GetShaderLocation(s, "lightInvRange");
        }
    }
}

/// <summary>
/// The lighting shaders, one compiled program per combination of <see cref="Shaders"/> features: a sun and
/// ambient light worked out per vertex, up to eight point lights per pixel, exponential fog per pixel, an
/// optional texture. Each program carries only what its draws need, since on a software rasteriser every
/// interpolated value, texture read and branch is paid on every pixel.
/// </summary>
internal static class Shaders
{
    /// <summary>Drawn with one call for many world matrices (an instance attribute).</summary>
    public const int Instanced = 1;
    /// <summary>The material has a texture: a sampler and texture coordinates (without one, no texture is read at all).</summary>
    public const int Textured = 2;
    /// <summary>Point lights reach the draw: the per-pixel light loop.</summary>
    public const int PointLights = 4;
    /// <summary>No sun, point lights or fog: colour, texture and emission only.</summary>
    public const int Unlit = 8;
    public const int Count = 16;

    /// <summary>The program a draw takes; an unlit draw has no lights, whatever else is asked.</summary>
    public static int For(bool instanced, bool textured, bool unlit, bool pointLights) =>
        (instanced ? Instanced : 0) | (textured ? Textured : 0) | (unlit ? Unlit : pointLights ? PointLights : 0);

    /// <summary>Whether a feature set is one <see cref="For"/> gives (the others are never compiled).</summary>
    public static bool Valid(int f) => (f & (Unlit | PointLights)) != (Unlit | PointLights);

    static string Header(int f) => "#version 330\n"
        + ((f & Instanced) != 0 ? "#define INSTANCED\n" : "")
        + ((f & Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((f & PointLights) != 0 ? "#define POINT_LIGHTS\n" : "")
        + ((f & Unlit) != 0 ? "#define UNLIT\n" : "");

    public static string Vertex(int f) => Header(f) + VertexBody;
    public static string Fragment(int f) => Header(f) + FragmentBody;

    // What goes to the pixels: the colour (times the vertex colour; lit by the sun and the ambient light
    // unless unlit or point-lit; with the emission when untextured and unlit or sun-lit), the texture
    // coordinates if textured, the eye vector for the fog, and for the light loop the sun's light, the normal
    // and the world position.
    const string VertexBody = """
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform vec4 colDiffuse; uniform vec3 emission;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel; uniform mat4 matNormal;
        #endif
        #ifdef TEXTURED
        uniform vec2 uvScale; out vec2 uv;
        #endif
        out vec4 vcol;
        #ifndef UNLIT
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambient; uniform vec3 viewPos;
        #ifdef POINT_LIGHTS
        out vec3 vlight; out vec3 nrm; out vec3 wpos;
        #else
        out vec3 eye;
        #endif
        #endif
        void main() {
        #ifdef INSTANCED
            // The instance's colour is in the bottom row of its matrix, in place of the zeros there.
            mat4 place = instanceTransform;
            vec4 tint = vec4(place[0][3], place[1][3], place[2][3], 1.0);
            place[0][3] = 0.0; place[1][3] = 0.0; place[2][3] = 0.0;
            vec4 world = place * vec4(vertexPosition, 1.0);
            vec3 n = mat3(place) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 tint = colDiffuse;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef TEXTURED
            uv = vertexTexCoord * uvScale;
            vec3 glow = vec3(0.0);
        #else
            vec3 glow = emission;
        #endif
            vec4 albedo = tint * vertexColor;
        #if defined(UNLIT)
            vcol = vec4(albedo.rgb + glow, albedo.a);
        #else
            vec3 sun = ambient + sunColor * max(dot(normalize(n), -sunDir), 0.0);
        #ifdef POINT_LIGHTS
            vcol = albedo; vlight = sun; nrm = n; wpos = world.xyz;
        #else
            vcol = vec4(albedo.rgb * sun + glow, albedo.a);
            eye = viewPos - world.xyz;
        #endif
        #endif
        }
        """;

    // PERF: the light loop takes only the point lights given to this draw, with one inverse square root each
    // and no division (the ranges come as their inverses).
    const string FragmentBody = """
        in vec4 vcol;
        uniform vec3 emission;
        #ifdef TEXTURED
        in vec2 uv; uniform sampler2D texture0;
        #endif
        #ifndef UNLIT
        uniform vec3 fogColor; uniform float fogDensity;
        #ifdef POINT_LIGHTS
        in vec3 vlight; in vec3 nrm; in vec3 wpos;
        uniform vec3 viewPos;
        uniform int lightCount; uniform vec3 lightPos[8]; uniform vec3 lightColor[8]; uniform float lightInvRange[8];
        #else
        in vec3 eye;
        #endif
        #endif
        out vec4 finalColor;
        void main() {
        #ifdef TEXTURED
            vec4 base = texture(texture0, uv) * vcol;
        #else
            vec4 base = vcol;
        #endif
        #if defined(UNLIT)
        #ifdef TEXTURED
            finalColor = vec4(base.rgb + emission, base.a);
        #else
            finalColor = base;
        #endif
        #elif defined(POINT_LIGHTS)
            vec3 n = nrm * inversesqrt(max(dot(nrm, nrm), 1e-8));
            vec3 light = vlight;
            for (int i = 0; i < lightCount; i++) {
                vec3 d = lightPos[i] - wpos;
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                float att = clamp(1.0 - d2 * inv * lightInvRange[i], 0.0, 1.0);
                light += lightColor[i] * (att * att * max(dot(n, d) * inv, 0.0));
            }
            vec3 c = base.rgb * light + emission;
            finalColor = vec4(mix(fogColor, c, exp(-fogDensity * length(viewPos - wpos))), base.a);
        #else
        #ifdef TEXTURED
            vec3 c = base.rgb + emission;
        #else
            vec3 c = base.rgb;
        #endif
            finalColor = vec4(mix(fogColor, c, exp(-fogDensity * length(eye))), base.a);
        #endif
        }
        """;

    /// <summary>The sky's gradient: the vertex colours and nothing else.</summary>
    public const string SkyVs = """
        #version 330
        in vec3 vertexPosition; in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 vcol;
        void main() { vcol = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFs = """
        #version 330
        in vec4 vcol;
        out vec4 finalColor;
        void main() { finalColor = vcol; }
        """;
}
