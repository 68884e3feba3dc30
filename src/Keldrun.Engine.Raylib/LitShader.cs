using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The mesh shaders: vertex colour times the material tint, a Lambert sun plus ambient,
/// emission, and linear distance fog. Two kinds, each with a per-draw and an instanced form:
/// <list type="bullet">
/// <item>vertex-lit (<see cref="PointLights"/> false): the sun, ambient and emission are
/// worked out once per vertex, so a pixel only interpolates its colour and adds fog. The meshes
/// are faceted (a normal per face), so the picture is the same as lighting every pixel, at a
/// fraction of the rasteriser's cost;</item>
/// <item>pixel-lit: everything per pixel, plus up to <see cref="MaxPointLights"/> point lights
/// with a smooth fall-off to zero at their range. Used only for meshes a light reaches, in a
/// one-light form for the common case of one light reaching a mesh (<see cref="Lights"/>).</item>
/// </list>
/// The vertex-lit kind also comes without fog, for meshes wholly nearer than the fog starts: its
/// pixels only take their interpolated colour. Uniform locations are looked up once; unchanged
/// per-draw values are not sent again.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    // the instanced form reads its model matrix from a per-instance attribute, the other from matModel
    private static string VertexSource(bool pointLights, bool instanced, bool fog) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        {{(instanced ? "in mat4 instanceTransform;" : "")}}
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float emission;
        uniform int unlit;
        {{(fog && !pointLights ? "out vec3 fragToEye;" : "")}}
        {{(pointLights ? "out vec3 fragPosition;\nout vec3 fragNormal;\nout vec4 fragBase;" : "out vec4 fragColor;")}}
        void main()
        {
            mat4 model = {{(instanced ? "instanceTransform" : "matModel")}};
            {{(instanced ? InstanceTint : "vec4 tint = vec4(1.0);")}}
            vec3 world = vec3(model * vec4(vertexPosition, 1.0));
            vec3 n = normalize({{(instanced ? "mat3(model)" : "mat3(matNormal)")}} * vertexNormal);
            vec4 base = vertexColor * colDiffuse * tint;
            {{(pointLights ? "fragPosition = world;\nfragNormal = n;\nfragBase = base;" : VertexLight)}}
            {{(fog && !pointLights ? "fragToEye = world - viewPos;" : "")}}
            gl_Position = {{(instanced ? "mvp * model" : "mvp")}} * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexLight = """
            vec3 light = unlit != 0 ? vec3(1.0) : ambientColor + sunColor * max(dot(n, toSun), 0.0) + vec3(emission);
            fragColor = vec4(base.rgb * light, base.a);
        """;

    // an instance's tint rides in its matrix's bottom row, which an affine transform leaves 0, 0, 0, 1
    private const string InstanceTint = """
            vec4 tint = vec4(model[0].w, model[1].w, model[2].w, 1.0);
            model[0].w = 0.0;
            model[1].w = 0.0;
            model[2].w = 0.0;
        """;

    private static string FragmentSource(bool pointLights, bool fog, int lights) => $$"""
        #version 330
        {{(fog && !pointLights ? "in vec3 fragToEye;" : "")}}
        {{(pointLights ? "in vec3 fragPosition;\nin vec3 fragNormal;\nin vec4 fragBase;" : "in vec4 fragColor;")}}
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        {{(pointLights ? PixelUniforms.Replace("[4]", $"[{lights}]") : "")}}
        out vec4 finalColor;
        void main()
        {
            {{(pointLights ? PointLightBlock.Replace("i < 4", $"i < {lights}") : "vec3 color = fragColor.rgb;\nfloat alpha = fragColor.a;" + (fog ? "\nvec3 toEye = fragToEye;" : ""))}}
            {{(fog ? FogBlock : "finalColor = vec4(color, alpha);")}}
        }
        """;

    private const string FogBlock = """
            float fog = clamp((length(toEye) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), alpha);
        """;

    private const string PixelUniforms = """
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float emission;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec4 lightPosRange[4];
        uniform vec3 lightColor[4];
        """;

    // lightPosRange.w is 1 / range, so a pixel multiplies instead of dividing. The loop runs a
    // fixed count, the shader's own: the compiler unrolls it and the rasteriser then works every
    // turn out for every pixel whatever a uniform count says, so a one-light kind does a quarter.
    private const string PointLightBlock = """
            vec3 color = fragBase.rgb;
            float alpha = fragBase.a;
            vec3 toEye = fragPosition - viewPos;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambientColor + sunColor * max(dot(n, toSun), 0.0) + vec3(emission);
                for (int i = 0; i < 4; i++)
                {
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float k = clamp(1.0 - dist * lightPosRange[i].w, 0.0, 1.0);
                    light += lightColor[i] * (k * k * max(dot(n, d), 0.0) / max(dist, 0.0001));
                }
                color *= light;
            }
        """;

    private readonly int _toSun, _sunColor, _ambient, _viewPos, _fogColor, _fogRange;
    private readonly int _lightPosRange, _lightColor, _emission, _unlit;
    private readonly Vector4[] _posInvRange;
    private readonly Vector3[] _color;
    private int _sentLights = -1;
    private float _lastEmission = float.NaN;
    private int _lastUnlit = -1;

    public Shader Shader { get; }
    public bool IsValid { get; }
    public bool PointLights { get; }
    /// <summary>How many point lights a draw adds (0 without point lights); fewer than that are made up with dark ones.</summary>
    public int Lights { get; }
    public bool Instanced { get; }
    public bool Fog { get; }

    /// <summary>A shader of the kind asked; <paramref name="fog"/> false leaves the fog out, for meshes wholly nearer than it starts.</summary>
    public LitShader(bool pointLights, bool instanced, bool fog = true, int lights = MaxPointLights)
    {
        PointLights = pointLights;
        Lights = pointLights ? Math.Clamp(lights, 1, MaxPointLights) : 0;
        _posInvRange = new Vector4[Math.Max(Lights, 1)];
        _color = new Vector3[Math.Max(Lights, 1)];
        Instanced = instanced;
        bool withFog = fog || pointLights;
        Fog = withFog;
        var shader = RL.LoadShaderFromMemory(VertexSource(pointLights, instanced, withFog), FragmentSource(pointLights, withFog, Lights));
        IsValid = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        // raylib 5.5 feeds the instance matrices to the attribute at the model matrix's slot
        if (IsValid && instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        Shader = shader;
        _toSun = Loc("toSun");
        _sunColor = Loc("sunColor");
        _ambient = Loc("ambientColor");
        _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _lightPosRange = Loc("lightPosRange");
        _lightColor = Loc("lightColor");
        _emission = Loc("emission");
        _unlit = Loc("unlit");
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    /// <summary><paramref name="fogRange"/> is the fog's start and end distance.</summary>
    public void SetFrame(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        SetVec3(_toSun, toSun);
        SetVec3(_sunColor, sunColor);
        SetVec3(_ambient, ambient);
        SetVec3(_viewPos, viewPos);
        SetVec3(_fogColor, fogColor);
        // start and 1 / length: a multiply per pixel instead of a divide
        var fog = new Vector2(fogRange.X, 1f / MathF.Max(fogRange.Y - fogRange.X, 0.001f));
        RL.SetShaderValue(Shader, _fogRange, &fog, ShaderUniformDataType.Vec2);
        _sentLights = -1;
    }

    /// <summary>
    /// The point lights the next draws add: those of the frame's <paramref name="posRange"/>
    /// (w the range) and <paramref name="color"/> whose bit is set in <paramref name="mask"/>, at
    /// most <see cref="Lights"/>; the slots left over get a dark light, which adds exactly nothing.
    /// A light reaches no further than its range, so leaving out those that do not reach a mesh
    /// changes none of its pixels. Sent only when the set changes; <see cref="SetFrame"/> starts afresh.
    /// </summary>
    public void SetLights(int mask, Vector4[] posRange, Vector3[] color)
    {
        if (!PointLights || mask == _sentLights) return;
        _sentLights = mask;
        int count = 0;
        for (int i = 0; i < posRange.Length && count < Lights; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var p = posRange[i];
            _posInvRange[count] = new Vector4(p.X, p.Y, p.Z, 1f / MathF.Max(p.W, 0.001f));
            _color[count] = color[i];
            count++;
        }
        for (; count < Lights; count++)
        {
            _posInvRange[count] = new Vector4(0f, 0f, 0f, 1f);
            _color[count] = Vector3.Zero;
        }
        fixed (Vector4* p = _posInvRange) RL.SetShaderValueV(Shader, _lightPosRange, p, ShaderUniformDataType.Vec4, Lights);
        fixed (Vector3* c = _color) RL.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, Lights);
    }

    /// <summary>Per-draw material switches; unchanged values are not sent again.</summary>
    public void SetMaterial(bool unlit, float emission)
    {
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            RL.SetShaderValue(Shader, _unlit, &u, ShaderUniformDataType.Int);
            _lastUnlit = u;
        }
        if (emission != _lastEmission)
        {
            RL.SetShaderValue(Shader, _emission, &emission, ShaderUniformDataType.Float);
            _lastEmission = emission;
        }
    }

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => RL.UnloadShader(Shader);
}
