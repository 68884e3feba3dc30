using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Rendering;
using Raylib_cs;
using Camera = Keldrun.Engine.Rendering.Camera;
using Material = Keldrun.Engine.Rendering.Material;
using Mesh = Keldrun.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The 3D picture: opaque renderers, then transparent ones back to front without depth
/// writes, then line renderers, then the first-person overlay over a cleared depth buffer.
/// Opaque renderers go near to far, so the depth test rejects hidden fragments before the lit
/// shader runs for them (a software rasteriser spends most of the frame there). Renderers
/// outside the view frustum are skipped. A renderer no point light reaches is drawn with the
/// vertex-lit shader (sun, ambient and emission per vertex, fog per pixel, no fog at all for those
/// wholly nearer than it starts); only those a light's range touches pay for per-pixel lighting. Opaque renderers that share a mesh and a material
/// (the soldiers' body parts) are drawn together, one instanced call per mesh, after the rest,
/// so draw calls follow the kinds of mesh in view rather than the soldiers. Lists are reused
/// from frame to frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The overlay camera keeps its own lens, so zooming the view does not resize the held weapon.</summary>
    public const float OverlayFieldOfView = 60f;
    public const float OverlayNear = 0.01f;
    public const float OverlayFar = 50f;

    private readonly Logger _log;
    private readonly LitShader _vertexLit;
    private readonly LitShader _pixelLit;
    private readonly LitShader _clear;
    private readonly LitShader _clearInstanced;
    private readonly LitShader _vertexLitInstanced;
    private readonly LitShader _pixelLitInstanced;
    private readonly LitShader _pixelLitOne;
    private readonly LitShader _pixelLitOneInstanced;
    private readonly LitShader[] _shaders;
    // materials that differ only by tint share a group: the tint goes with each instance
    private readonly Dictionary<(Mesh Mesh, bool Unlit, float Emission, byte Alpha, Shade Shade), int> _groupOf = new(512);
    private Vector3 _camPos;
    private float _fogStart;
    private readonly List<Group> _groups = new(512);
    private int[] _itemGroup = new int[256];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private uint _currentShader;
    private readonly GpuMeshCache _meshes;
    private RlMaterial _material;
    private readonly List<Item> _opaque = new();
    private readonly List<Item> _transparent = new();
    private readonly List<MeshRenderer> _overlay = new();
    private int _lightCount;
    private readonly List<Item> _overlayTransparent = new();
    private readonly Vector4[] _lightPos = new Vector4[LitShader.MaxPointLights];
    private readonly Vector3[] _lightColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _lightDist = new float[LitShader.MaxPointLights];
    private readonly Vector4[] _planes = new Vector4[6];
    private bool _warnedDepth;
    // blending as raylib leaves it: on
    private bool _blending = true;
    private bool _opaquePass;
    private bool _warmed;
    // one triangle with no area: drawing it makes the rasteriser build a shader's code, and draws nothing
    private readonly Mesh _warmMesh = MakeWarmMesh();

    /// <summary>A renderer to draw: its sort key, its world matrix, how it is shaded, and the point lights that reach it (a bit each).</summary>
    private readonly record struct Item(float Distance, MeshRenderer Renderer, Matrix4x4 World, Shade Shade, int Lights);

    /// <summary>How a renderer is shaded: lit per vertex with fog, per pixel (a light reaches it), or per vertex wholly nearer than the fog.</summary>
    private enum Shade : byte { Fogged, PixelLit, Clear }

    /// <summary>Renderers sharing a mesh and material: how many are in view, and where their matrices go in <see cref="_instances"/>.</summary>
    private struct Group
    {
        public MeshRenderer First;
        public Shade Shade;
        public int Lights;
        public int Count;
        public int Start;
        public int Filled;
    }

    /// <summary>Fewest renderers of one mesh and material in view that are drawn as instances.</summary>
    public const int MinInstances = 2;

    public int DrawnLastFrame { get; private set; }
    /// <summary>Draw calls the 3D picture took: one per renderer drawn alone, one per instanced group.</summary>
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>The first-person pass drawn last over a cleared depth buffer, as before it went first (for comparing).</summary>
    internal bool OverlayOverClearedDepth { get; set; }
    /// <summary>Opaque renderers drawn with alpha blending on, as before it was switched off for them (for comparing).</summary>
    internal bool BlendOpaque { get; set; }
    /// <summary>Renderers drawn without instancing, one call each (for comparing).</summary>
    internal bool NoInstancing { get; set; }
    /// <summary>Of <see cref="DrawnLastFrame"/>, those drawn with per-pixel point lights.</summary>
    public int PixelLitLastFrame { get; private set; }
    /// <summary>Every renderer drawn with per-pixel lighting, as before point lights were limited to their reach (for comparing pictures).</summary>
    internal bool AllPixelLit { get; set; }
    public int CulledLastFrame { get; private set; }

    // a Comparison, not a Comparer: List.Sort(IComparer) makes a new delegate of the comparer's Compare on every call
    private static readonly Comparison<Item> FarFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Item> NearFirst =
        static (a, b) => a.Distance.CompareTo(b.Distance);

    public SceneRenderer(Logger log, GpuMeshCache meshes)
    {
        _log = log;
        _meshes = meshes;
        _pixelLit = new LitShader(pointLights: true, instanced: false);
        _vertexLit = new LitShader(pointLights: false, instanced: false);
        _pixelLitInstanced = new LitShader(pointLights: true, instanced: true);
        _vertexLitInstanced = new LitShader(pointLights: false, instanced: true);
        _clear = new LitShader(pointLights: false, instanced: false, fog: false);
        _clearInstanced = new LitShader(pointLights: false, instanced: true, fog: false);
        _pixelLitOne = new LitShader(pointLights: true, instanced: false, lights: 1);
        _pixelLitOneInstanced = new LitShader(pointLights: true, instanced: true, lights: 1);
        _shaders = new[] { _pixelLit, _vertexLit, _clear, _pixelLitInstanced, _vertexLitInstanced, _clearInstanced, _pixelLitOne, _pixelLitOneInstanced };
        _material = RL.LoadMaterialDefault();
        if (!_pixelLit.IsValid) log.Error("The lit shader did not compile; meshes are drawn unlit with raylib's default shader");
        else if (!_vertexLit.IsValid) log.Error("The vertex-lit shader did not compile; every mesh is lit per pixel");
        if (!_pixelLitInstanced.IsValid || !_vertexLitInstanced.IsValid)
            log.Warning("The instanced shaders did not compile; renderers sharing a mesh are drawn one by one");
    }

    private bool CanInstance => !NoInstancing && _pixelLit.IsValid && _pixelLitInstanced.IsValid && _vertexLitInstanced.IsValid;

    /// <summary>The shader for a renderer reached by the <paramref name="lights"/> (a bit each), or null for raylib's default one (no lit shader compiled).</summary>
    private LitShader? ShaderFor(Shade shade, bool instanced, int lights)
    {
        if (!AllPixelLit && shade == Shade.Clear)
        {
            var clear = instanced ? _clearInstanced : _clear;
            if (clear.IsValid) return clear;
            shade = Shade.Fogged;
        }
        if (!AllPixelLit && shade == Shade.Fogged)
        {
            var vertex = instanced ? _vertexLitInstanced : _vertexLit;
            if (vertex.IsValid) return vertex;
        }
        if ((lights & (lights - 1)) == 0)
        {
            var one = instanced ? _pixelLitOneInstanced : _pixelLitOne;
            if (one.IsValid) return one;
        }
        var pixel = instanced ? _pixelLitInstanced : _pixelLit;
        return pixel.IsValid ? pixel : null;
    }

    /// <summary>A frame with nothing of the 3D view to draw: the counts read zero.</summary>
    public void SkipFrame()
    {
        DrawnLastFrame = 0;
        DrawCallsLastFrame = 0;
        CulledLastFrame = 0;
        PixelLitLastFrame = 0;
    }

    public void Draw(World world)
    {
        SkipFrame();
        var rw = world.Rendering;
        var cam = rw.MainCamera;
        if (cam == null) return;
        var screen = world.Screen;
        float aspect = screen.Width / (float)screen.Height;

        var camPos = cam.Transform.Position + cam.ShakeOffset;
        var rot = cam.Transform.Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float near = MathF.Max(cam.Near, 0.001f), far = MathF.Max(cam.Far, near + 0.01f);

        SetFrameUniforms(rw, camPos, far);
        BuildFrustum(camPos, forward, up, cam.FieldOfView, aspect, near, far);
        Sort(rw, camPos, forward);

        // the first-person pass first, into the front sliver of the depth range: the world is
        // then drawn behind it, and its pixels under the weapon fail the depth test before
        // they are shaded (drawn after it over a cleared depth buffer, they were shaded for nothing)
        bool overlayFirst = _overlay.Count > 0 && GlDepth.RangeAvailable && !OverlayOverClearedDepth;
        if (overlayFirst) DrawOverlay(camPos, forward, up, opaque: true, overlaySlice: true);

        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(new Camera3D { Position = camPos, Target = camPos + forward, Up = up, FovY = cam.FieldOfView, Projection = CameraProjection.Perspective });
        if (overlayFirst) GlDepth.Range(OverlayDepthSlice, 1.0);
        if (!_warmed) WarmUp();
        _opaquePass = !BlendOpaque;
        DrawOpaque();
        _opaquePass = false;
        Blend(true);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawRenderer(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawLines(rw, camPos);
        RL.EndMode3D();

        if (overlayFirst) DrawOverlay(camPos, forward, up, opaque: false, overlaySlice: true);
        else if (_overlay.Count > 0)
        {
            if (!GlDepth.Clear() && !_warnedDepth)
            {
                _warnedDepth = true;
                _log.Warning("No glClear found to clear the depth buffer; the first-person pass may sink into walls");
            }
            DrawOverlay(camPos, forward, up, opaque: true, overlaySlice: false);
            DrawOverlay(camPos, forward, up, opaque: false, overlaySlice: false);
        }
        if (overlayFirst) GlDepth.Range(0.0, 1.0);
    }

    /// <summary>Share of the depth range in front of the world the first-person pass is drawn into.</summary>
    public const double OverlayDepthSlice = 0.02;

    /// <summary>
    /// The first-person renderers with their own lens: the opaque ones, or the transparent ones
    /// far to near without depth writes. Drawn into the front slice of the depth range before the
    /// world, or over a cleared depth buffer after it (no glDepthRange to be found).
    /// </summary>
    private void DrawOverlay(Vector3 camPos, Vector3 forward, Vector3 up, bool opaque, bool overlaySlice)
    {
        Rlgl.SetClipPlanes(OverlayNear, OverlayFar);
        RL.BeginMode3D(new Camera3D { Position = camPos, Target = camPos + forward, Up = up, FovY = OverlayFieldOfView, Projection = CameraProjection.Perspective });
        if (overlaySlice) GlDepth.Range(0.0, OverlayDepthSlice);
        if (opaque)
        {
            _opaquePass = !BlendOpaque;
            _overlayTransparent.Clear();
            foreach (var r in _overlay)
            {
                var m = r.Transform.LocalToWorld;
                var mesh = r.Mesh!;
                var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
                var shade = ShadeOf(mesh, m, center, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(m), out int lights);
                var item = new Item(Vector3.DistanceSquared(m.Translation, camPos), r, m, shade, lights);
                if (r.Material is { Transparent: true }) _overlayTransparent.Add(item);
                else DrawRenderer(item);
            }
            _opaquePass = false;
            Blend(true);
        }
        else if (_overlayTransparent.Count > 0)
        {
            _overlayTransparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _overlayTransparent) DrawRenderer(item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        RL.EndMode3D();
    }

    /// <summary>
    /// The opaque list near to far, except renderers whose mesh and material at least
    /// <see cref="MinInstances"/> others in view share: those go after, an instanced call a group.
    /// </summary>
    private void DrawOpaque()
    {
        int n = _opaque.Count;
        if (!CanInstance || n < MinInstances)
        {
            foreach (var item in _opaque) DrawRenderer(item);
            return;
        }
        _groupOf.Clear();
        _groups.Clear();
        if (_itemGroup.Length < n) _itemGroup = new int[Math.Max(n, _itemGroup.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var item = _opaque[i];
            _itemGroup[i] = -1;
            // the instanced shader turns normals by the model matrix itself, right only for an even scale
            if (!EvenScale(item.World)) continue;
            var mat = item.Renderer.Material;
            var key = (item.Renderer.Mesh!, mat?.Unlit ?? false, mat?.Emission ?? 0f, mat?.Tint.A ?? (byte)255, AllPixelLit ? Shade.PixelLit : item.Shade);
            if (!_groupOf.TryGetValue(key, out int g))
            {
                g = _groups.Count;
                _groupOf[key] = g;
                _groups.Add(new Group { First = item.Renderer, Shade = key.Item5 });
            }
            var group = _groups[g];
            group.Count++;
            group.Lights |= item.Lights;
            _groups[g] = group;
            _itemGroup[i] = g;
        }
        int total = 0;
        for (int g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            if (group.Count < MinInstances) continue;
            group.Start = total;
            total += group.Count;
            _groups[g] = group;
        }
        if (_instances.Length < total) _instances = new Matrix4x4[Math.Max(total, _instances.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var item = _opaque[i];
            int g = _itemGroup[i];
            if (g < 0 || _groups[g].Count < MinInstances)
            {
                DrawRenderer(item);
                continue;
            }
            var group = _groups[g];
            // raylib keeps matrices transposed relative to System.Numerics
            var world = item.World;
            var tint = item.Renderer.Material?.Tint ?? Color32.White;
            world.M14 = tint.R / 255f;
            world.M24 = tint.G / 255f;
            world.M34 = tint.B / 255f;
            _instances[group.Start + group.Filled++] = Matrix4x4.Transpose(world);
            _groups[g] = group;
        }
        for (int g = 0; g < _groups.Count; g++)
            if (_groups[g].Count >= MinInstances) DrawInstanced(_groups[g]);
    }

    private void DrawInstanced(in Group group)
    {
        var r = group.First;
        var gpu = _meshes.Get(r.Mesh!);
        if (gpu == null) return;
        var shader = ShaderFor(group.Shade, instanced: true, group.Lights)!;
        if (_opaquePass) Blend(!(r.Mesh!.Opaque && (r.Material?.Tint.A ?? 255) == 255));
        UseShader(shader, r.Material);
        if (shader.PointLights)
        {
            shader.SetLights(group.Lights, _lightPos, _lightColor);
            PixelLitLastFrame += group.Count;
        }
        // the colour is each instance's; the alpha, the group's
        byte alpha = r.Material?.Tint.A ?? 255;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)255, (byte)255, (byte)255, alpha);
        fixed (Matrix4x4* m = &_instances[group.Start]) RL.DrawMeshInstanced(gpu.Mesh, _material, m, group.Count);
        DrawnLastFrame += group.Count;
        DrawCallsLastFrame++;
    }

    private static bool EvenScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float lo = MathF.Min(x, MathF.Min(y, z)), hi = MathF.Max(x, MathF.Max(y, z));
        return hi <= lo * 1.0001f && hi > 0f;
    }

    /// <summary>
    /// On the first frame, every shader once with depth writes and no blending and once blending
    /// without depth writes (the opaque and the transparent pass): a software rasteriser compiles a shader's code for each state it
    /// first meets, tens of milliseconds, so the pixel-lit one would otherwise be compiled at the
    /// first muzzle flash, mid-game.
    /// </summary>
    private void WarmUp()
    {
        _warmed = true;
        var gpu = _meshes.Get(_warmMesh);
        if (gpu == null) return;
        var identity = Matrix4x4.Identity;
        for (int pass = 0; pass < 2; pass++)
        {
            // the opaque pass draws without blending, the transparent one with it
            Blend(pass == 1 || BlendOpaque);
            if (pass == 1)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            foreach (var shader in _shaders)
            {
                if (!shader.IsValid || shader.Instanced && !CanInstance) continue;
                UseShader(shader, null);
                if (shader.Instanced) RL.DrawMeshInstanced(gpu.Mesh, _material, &identity, 1);
                else RL.DrawMesh(gpu.Mesh, _material, identity);
            }
            if (pass == 1)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
        }
    }

    private static Mesh MakeWarmMesh()
    {
        var mesh = new Mesh("shader warm-up");
        mesh.Set(new Vector3[3], new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, new Color32[3], new ushort[] { 0, 1, 2 });
        return mesh;
    }

    private void Sort(RenderWorld rw, Vector3 camPos, Vector3 forward)
    {
        _opaque.Clear();
        _transparent.Clear();
        _overlay.Clear();
        var list = rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            if (r.Overlay)
            {
                _overlay.Add(r);
                continue;
            }
            var m = r.Transform.LocalToWorld;
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(m);
            if (!SphereVisible(center, radius))
            {
                CulledLastFrame++;
                continue;
            }
            var shade = ShadeOf(mesh, m, center, radius, out int lights);
            if (r.Material is { Transparent: true })
                _transparent.Add(new Item(Vector3.DistanceSquared(center, camPos), r, m, shade, lights));
            else
                _opaque.Add(new Item(Vector3.Dot(center - camPos, forward), r, m, shade, lights));
        }
        if (_opaque.Count > 1) _opaque.Sort(NearFirst);
        if (_transparent.Count > 1) _transparent.Sort(FarFirst);
    }

    private void UseShader(LitShader shader, Material? mat)
    {
        if (shader.Shader.Id != _currentShader)
        {
            _material.Shader = shader.Shader;
            _currentShader = shader.Shader.Id;
        }
        shader.SetMaterial(mat?.Unlit ?? false, mat?.Emission ?? 0f);
    }

    /// <summary>
    /// Per pixel where a light reaches the mesh, without fog where all of its sphere is nearer than the
    /// fog's start; <paramref name="lights"/> gets the lights that reach it (every light of the
    /// frame when all are lit per pixel).
    /// </summary>
    private Shade ShadeOf(Mesh mesh, in Matrix4x4 world, Vector3 center, float radius, out int lights)
    {
        lights = AllPixelLit ? (1 << _lightCount) - 1 : LightsReaching(mesh, world, center, radius);
        if (lights != 0) return Shade.PixelLit;
        return Vector3.Distance(center, _camPos) + radius <= _fogStart ? Shade.Clear : Shade.Fogged;
    }

    /// <summary>
    /// This frame's point lights that reach the mesh's box, a bit each. The box, not only the
    /// bounding sphere: a 20 m ground tile's sphere reaches 14 m past its edges, so a muzzle flash
    /// would light five tiles per pixel where its range touches one or two.
    /// </summary>
    private int LightsReaching(Mesh mesh, in Matrix4x4 world, Vector3 center, float radius)
    {
        int mask = 0;
        if (_lightCount == 0) return 0;
        // the world box of the turned local box: half extents through the matrix's absolute values
        var h = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var half = new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
        for (int i = 0; i < _lightCount; i++)
        {
            var l = _lightPos[i];
            float reach = radius + l.W;
            var p = new Vector3(l.X, l.Y, l.Z);
            if (Vector3.DistanceSquared(center, p) >= reach * reach) continue;
            var outside = Vector3.Max(Vector3.Abs(p - center) - half, Vector3.Zero);
            if (outside.LengthSquared() < l.W * l.W) mask |= 1 << i;
        }
        return mask;
    }

    private void DrawRenderer(in Item item)
    {
        var r = item.Renderer;
        var world = item.World;
        var gpu = _meshes.Get(r.Mesh!);
        if (gpu == null) return;
        var mat = r.Material;
        var shader = ShaderFor(item.Shade, instanced: false, item.Lights);
        if (_opaquePass) Blend(!(r.Mesh!.Opaque && (mat?.Tint.A ?? 255) == 255));
        if (shader != null)
        {
            UseShader(shader, mat);
            if (shader.PointLights)
            {
                shader.SetLights(item.Lights, _lightPos, _lightColor);
                PixelLitLastFrame++;
            }
        }
        var tint = mat?.Tint ?? Color32.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(tint.R, tint.G, tint.B, tint.A);
        // raylib keeps matrices transposed relative to System.Numerics
        RL.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        DrawnLastFrame++;
        DrawCallsLastFrame++;
    }

    /// <summary>
    /// Alpha blending on or off. Off for what is wholly opaque: blending it gives the same pixel,
    /// but makes the rasteriser read and mix the colour already there for every one.
    /// </summary>
    private void Blend(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private static void DrawLines(RenderWorld rw, Vector3 camPos)
    {
        var lines = rw.Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var a = l.From;
            var b = l.To;
            var dir = b - a;
            if (dir.LengthSquared() < 1e-10f) continue;
            // a ribbon turned towards the camera reads as a line of that width from any side
            var toCam = camPos - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, toCam);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side) * (MathF.Max(l.Width, 0.001f) * 0.5f);
            var c = UIRenderer.ToColor(l.Color);
            RL.DrawTriangle3D(a - side, b - side, b + side, c);
            RL.DrawTriangle3D(a - side, b + side, a + side, c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(RenderWorld rw, Vector3 camPos, float far)
    {
        var s = rw.Settings;
        var sunDir = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
        _camPos = camPos;
        _fogStart = s.FogStart;
        foreach (var shader in _shaders)
            if (shader.IsValid)
                shader.SetFrame(-sunDir, Rgb(s.SunColor) * s.SunIntensity, Rgb(s.AmbientColor), camPos, Rgb(s.FogColor),
                    new Vector2(s.FogStart, MathF.Min(s.FogEnd, far)));

        // the nearest lights to the camera matter most on screen
        int n = 0;
        var lights = rw.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            float d = Vector3.DistanceSquared(p, camPos);
            int slot;
            if (n < LitShader.MaxPointLights) slot = n++;
            else
            {
                slot = 0;
                for (int k = 1; k < n; k++) if (_lightDist[k] > _lightDist[slot]) slot = k;
                if (_lightDist[slot] <= d) continue;
            }
            _lightDist[slot] = d;
            _lightPos[slot] = new Vector4(p, l.Range);
            _lightColor[slot] = Rgb(l.Color) * l.Intensity;
        }
        _lightCount = n;
    }

    private static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void BuildFrustum(Vector3 pos, Vector3 forward, Vector3 up, float fov, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(pos, pos + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fov, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        var m = view * proj;
        // planes from the columns of a row-vector clip matrix (depth 0..1)
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c3;
        _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0f) _planes[i] = p / len;
        }
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    public void Dispose()
    {
        // the material's shaders are ours and unloaded with them; its map array belongs to raylib
        RL.MemFree(_material.Maps);
        foreach (var shader in _shaders) shader.Dispose();
    }
}
