using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The one shader every mesh is drawn with: vertex colour times the material tint, a
/// Lambert sun plus ambient, up to <see cref="MaxPointLights"/> point lights with a smooth
/// fall-off to zero at their range, emission, and linear distance fog. Uniform locations are
/// looked up once.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lightCount;
        uniform vec4 lightPosRange[4];
        uniform vec3 lightColor[4];
        uniform float emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambientColor + sunColor * max(dot(n, toSun), 0.0) + vec3(emission);
                for (int i = 0; i < 4; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float dist = length(d);
                    float k = clamp(1.0 - dist / max(lightPosRange[i].w, 0.001), 0.0, 1.0);
                    light += lightColor[i] * (k * k) * max(dot(n, d / max(dist, 0.0001)), 0.0);
                }
                color = base.rgb * light;
            }
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    private readonly int _toSun, _sunColor, _ambient, _viewPos, _fogColor, _fogRange;
    private readonly int _lightCount, _lightPosRange, _lightColor, _emission, _unlit;
    private float _lastEmission = float.NaN;
    private int _lastUnlit = -1;

    public Shader Shader { get; }
    public bool IsValid { get; }

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _toSun = Loc("toSun");
        _sunColor = Loc("sunColor");
        _ambient = Loc("ambientColor");
        _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _lightCount = Loc("lightCount");
        _lightPosRange = Loc("lightPosRange");
        _lightColor = Loc("lightColor");
        _emission = Loc("emission");
        _unlit = Loc("unlit");
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        SetVec3(_toSun, toSun);
        SetVec3(_sunColor, sunColor);
        SetVec3(_ambient, ambient);
        SetVec3(_viewPos, viewPos);
        SetVec3(_fogColor, fogColor);
        RL.SetShaderValue(Shader, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetLights(int count, Vector4[] posRange, Vector3[] color)
    {
        RL.SetShaderValue(Shader, _lightCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        fixed (Vector4* p = posRange) RL.SetShaderValueV(Shader, _lightPosRange, p, ShaderUniformDataType.Vec4, count);
        fixed (Vector3* c = color) RL.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec3, count);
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
