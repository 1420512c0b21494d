using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Aloft.Platform.Window;

/// <summary>
/// The terrain's shader: the scene shader's sun, sky light and haze worked out per vertex, plus ground
/// detail per pixel from one small generated noise texture read at two scales in world metres — a fine
/// grain (the texture spans 23 m: tufts of a metre or two) that shows scale near the ground and fades out
/// by the detail distance, and a mottle (the texture spans 190 m, turned 37° so the two never line up)
/// that carries on to eight times as far — and the farmland patches (crops by field, furrows,
/// hedges at the borders) where the vertex colour's alpha says farmland. Positions are in the OpenGL frame.
/// </summary>
/// <remarks>
/// Steep faces see half the sky: their sky light is reduced with the slope, so ridges stand out against
/// the valleys behind them, and haze eases in faster than the linear fog of other meshes, so each range
/// of hills further away is paler than the one before it.
/// </remarks>
internal sealed class TerrainShader : IDisposable
{
    /// <summary>Cloud shadows the shader can darken the ground with at once.</summary>
    public const int MaxShadows = 12;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec4 shadows[12];
        uniform int shadowCount;
        out vec3 baseCol;
        out vec3 light;
        out vec2 wxz;
        out float dist;
        out float fog;
        out float field;
        out float steep;
        out vec2 wall;
        out float mottle;
        uniform sampler2D texture0;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vertexNormal);
            float sun = max(dot(n, toLight), 0.0);
            // Cloud shadows: soft discs on the ground under each cloud, along the sun's ray.
            for (int i = 0; i < shadowCount; i++)
            {
                vec4 s = shadows[i];
                vec2 at = s.xy - toLight.xz / max(toLight.y, 0.2) * (s.w - wp.y);
                float r = length(wp.xz - at) / s.z;
                sun *= 1.0 - 0.6 * (1.0 - smoothstep(0.6, 1.0, r));
            }
            float sky = 0.55 + 0.45 * n.y;
            light = ambient * sky + lightColor * sun;
            baseCol = vertexColor.rgb * colDiffuse.rgb;
            field = vertexColor.a;
            steep = 1.0 - n.y;
            wxz = wp.xz;
            // On steep ground the detail is read across the face, not from above (no streaks down cliffs).
            wall = abs(n.x) > abs(n.z) ? wp.zy : wp.xy;
            dist = length(wp - viewPos);
            // The coarse mottle is read per vertex (a fetch per pixel saved), at the mip level of the
            // terrain's vertex spacing there (7.8 m near, doubling with each level of detail).
            float lod = 3.4 + clamp(log2(max(dist, 1.0) / 400.0) + 1.0, 0.0, 5.0);
            vec2 uvm = (1.0 - n.y) > 0.35 ? wall : wxz;
            mottle = textureLod(texture0, mat2(0.8, 0.6, -0.6, 0.8) * uvm * 0.0052 + 0.37, lod).r;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = 1.0 - (1.0 - f) * (1.0 - f);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 baseCol;
        in vec3 light;
        in vec2 wxz;
        in float dist;
        in float fog;
        in float field;
        in float steep;
        in vec2 wall;
        in float mottle;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec3 detail;
        out vec4 finalColor;
        void main()
        {
            vec3 base = baseCol;
            if (detail.z > 0.5)
            {
                float nearW = 1.0 - smoothstep(detail.x * 0.3, detail.x, dist);
                vec2 uv = steep > 0.35 ? wall : wxz;
                float farW = 1.0 - smoothstep(detail.y * 0.4, detail.y, dist);
                if (field > 0.02)
                {
                    vec2 warp = texture(texture0, mat2(0.8, 0.6, -0.6, 0.8) * wxz * 0.0052 + 0.37).gb;
                    vec2 p = wxz + (warp - 0.5) * 70.0;
                    vec2 q = p * vec2(1.0 / 150.0, 1.0 / 110.0);
                    // Rows of fields shifted against each other (no grid), and some fields split in two.
                    q.x += fract(sin(floor(q.y) * 91.7) * 4375.85) ;
                    vec2 cell = floor(q);
                    vec2 f = q - cell;
                    float split = fract(sin(dot(cell, vec2(7.13, 3.71))) * 3758.54);
                    if (split > 0.55) { cell.x += step(0.5, f.x) * 0.5; f.x = fract(f.x * 2.0); }
                    float h = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453);
                    vec3 crop = h < 0.3 ? vec3(0.80, 0.71, 0.38) : h < 0.55 ? vec3(0.38, 0.55, 0.19)
                              : h < 0.75 ? vec3(0.50, 0.40, 0.28) : vec3(0.62, 0.67, 0.30);
                    float rows = h > 0.5 ? f.x : f.y;
                    crop *= 1.0 - 0.14 * (1.0 - smoothstep(25.0, 90.0, dist)) * (0.5 + 0.5 * sin(rows * 356.0));
                    float edge = min(min(f.x, 1.0 - f.x) * (split > 0.55 ? 75.0 : 150.0), min(f.y, 1.0 - f.y) * 110.0);
                    crop = mix(crop, vec3(0.17, 0.27, 0.11), (1.0 - smoothstep(1.5, 4.5, edge)) * 0.85);
                    base = mix(base, crop, field);
                }
                if (nearW > 0.0)
                {
                    float fine = texture(texture0, uv * 0.043).r;
                    base *= 1.0 + (fine - 0.5) * nearW * (0.4 + steep);
                }
                base *= 1.0 + (mottle - 0.5) * farW * (0.4 - 0.15 * steep);
            }
            finalColor = vec4(mix(base * light, fogColor, fog), 1.0);
        }
        """;

    private readonly int _toLight, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _detail, _shadows, _shadowCount;
    private readonly Vector4[] _noShadows = new Vector4[MaxShadows];

    public TerrainShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _toLight = Raylib.GetShaderLocation(Shader, "toLight");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _detail = Raylib.GetShaderLocation(Shader, "detail");
        _shadows = Raylib.GetShaderLocation(Shader, "shadows");
        _shadowCount = Raylib.GetShaderLocation(Shader, "shadowCount");
        DetailTexture = MakeDetailTexture();
    }

    public Shader Shader { get; }

    /// <summary>The generated ground-detail texture (bound as the terrain material's albedo map).</summary>
    public Texture2D DetailTexture { get; }

    public void SetFrame(Vector3 toLightGl, Vector3 lightColor, Vector3 ambient, Vector3 viewPosGl, Vector3 fogColor, Vector2 fogRange, bool detail, float detailFade)
    {
        Raylib.SetShaderValue(Shader, _toLight, toLightGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _detail, new Vector3(detailFade, detailFade * 8f, detail ? 1f : 0f), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Cloud shadows for this frame, in the OpenGL frame: (x, z, radius, cloud height) each; at most
    /// <see cref="MaxShadows"/> are used.
    /// </summary>
    public unsafe void SetShadows(ReadOnlySpan<Vector4> shadows)
    {
        int n = Math.Min(shadows.Length, MaxShadows);
        fixed (Vector4* p = n > 0 ? shadows : _noShadows)
            Raylib.SetShaderValueV(Shader, _shadows, p, ShaderUniformDataType.Vec4, Math.Max(n, 1));
        Raylib.SetShaderValue(Shader, _shadowCount, n, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// 256² texels that tile seamlessly: red a grain of value noise over five octaves (cells 64 … 4
    /// texels), green and blue two smooth noises (cells 64 and 32) that bend the field borders. Fixed seed:
    /// the ground looks the same every run. Mipmapped, so it greys out with distance instead of shimmering.
    /// </summary>
    private static unsafe Texture2D MakeDetailTexture()
    {
        const int size = 256;
        var img = new Image
        {
            Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)(size * size * 4)),
        };
        var px = new Span<byte>(img.Data, size * size * 4);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0f, wsum = 0f, amp = 1f;
                for (int cell = 64; cell >= 4; cell /= 2)
                {
                    r += amp * Periodic(x, y, cell, size, 11u + (uint)cell);
                    wsum += amp;
                    amp *= 0.7f;
                }
                r /= wsum;
                // Stretch the clustered sum back over the range (octave sums gather around the middle).
                r = Math.Clamp(0.5f + (r - 0.5f) * 2.2f, 0f, 1f);
                float g = Periodic(x, y, 64, size, 101u), b = Periodic(x, y, 32, size, 202u);
                int k = (y * size + x) * 4;
                px[k] = (byte)(r * 255f);
                px[k + 1] = (byte)(g * 255f);
                px[k + 2] = (byte)(b * 255f);
                px[k + 3] = 255;
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        // Bilinear within the nearest mip level: half the texel reads of trilinear on the software
        // renderer, and on noise the steps between levels do not show.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    // Smooth value noise 0 … 1 on a lattice of `cell` texels that wraps at `size`.
    private static float Periodic(int x, int y, int cell, int size, uint seed)
    {
        int n = size / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int ix = (int)fx, iy = (int)fy;
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = Lattice(ix % n, iy % n, seed), b = Lattice((ix + 1) % n, iy % n, seed);
        float c = Lattice(ix % n, (iy + 1) % n, seed), d = Lattice((ix + 1) % n, (iy + 1) % n, seed);
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    private static float Lattice(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(DetailTexture);
        Raylib.UnloadShader(Shader);
    }
}
