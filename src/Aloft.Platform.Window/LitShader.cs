using System.Numerics;
using Raylib_cs;

namespace Aloft.Platform.Window;

/// <summary>
/// The one shader for scene meshes: a directional light with ambient, distance fog toward the sky's
/// horizon colour, and an unlit switch, all evaluated per vertex. Positions and directions given to it are in the OpenGL frame.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lighting and fog are worked out per vertex: on the software renderer the fragment stage is
    // where the time goes, and terrain normals are smooth enough that per-pixel lighting looks the
    // same. Both faces' colours travel to the fragment stage, which picks by facing, so thin
    // double-sided surfaces are lit on the side the light reaches.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform float translucency;
        out vec3 colFront;
        out vec3 colBack;
        out float fogAmount;
        out float alpha;
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float d = dot(n, toLight);
            colFront = mix(base.rgb * (ambient + lightColor * (max(d, 0.0) + translucency * max(-d, 0.0))), base.rgb, unlit);
            colBack = mix(base.rgb * (ambient + lightColor * (max(-d, 0.0) + translucency * max(d, 0.0))), base.rgb, unlit);
            float dist = length(worldPos - viewPos);
            fogAmount = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * (1.0 - unlit);
            alpha = base.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 colFront;
        in vec3 colBack;
        in float fogAmount;
        in float alpha;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = gl_FrontFacing ? colFront : colBack;
            finalColor = vec4(mix(rgb, fogColor, fogAmount), alpha);
        }
        """;

    private readonly int _toLight, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _unlit, _translucency;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _toLight = Raylib.GetShaderLocation(Shader, "toLight");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _translucency = Raylib.GetShaderLocation(Shader, "translucency");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 toLightGl, Vector3 lightColor, Vector3 ambient, Vector3 viewPosGl, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _toLight, toLightGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetTranslucency(float t) => Raylib.SetShaderValue(Shader, _translucency, t, ShaderUniformDataType.Float);

    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
