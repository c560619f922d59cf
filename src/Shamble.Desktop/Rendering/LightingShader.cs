using System.Numerics;
using Raylib_cs;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// The one lighting shader (GLSL 330, instanced): a directional light with a soft wrap, an ambient term that
/// blends sky and ground colors by the normal, a little fog with distance, the procedural textures of materials
/// (checker, stripes, water, grass, road) in world-space coordinates with scale and offset, and a shadow mode
/// that draws soft round blobs (for the shadows under characters).
/// </summary>
internal sealed unsafe class LightingShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // The cofactor matrix turns normals like the inverse transpose does, and stays defined for flat
            // shapes (a plane has no height).
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform int texKind;
        uniform vec2 texScale;
        uniform vec2 texOffset;
        uniform float emission;
        uniform int shadowMode;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float pattern(vec2 uv)
        {
            if (texKind == 1) { vec2 c = floor(uv); return mod(c.x + c.y, 2.0) < 0.5 ? 1.0 : 0.78; }
            if (texKind == 2) { return fract(uv.x) < 0.5 ? 1.0 : 0.8; }
            if (texKind == 3) {
                float w = sin(uv.x * 6.2832 + sin(uv.y * 4.0) * 1.5) * sin(uv.y * 6.2832 * 0.7 + uv.x);
                return 0.86 + 0.14 * w;
            }
            if (texKind == 4) { return 0.88 + 0.12 * hash(floor(uv * 4.0)); }
            if (texKind == 5) {
                float lane = abs(fract(uv.x) - 0.5);
                float dash = step(0.5, fract(uv.y * 0.5));
                return (lane < 0.03 && dash > 0.5) ? 1.6 : 0.9 + 0.06 * hash(floor(uv * 8.0));
            }
            return 1.0;
        }

        void main()
        {
            if (shadowMode == 1)
            {
                float d = length(fragTexCoord - vec2(0.5)) * 2.0;
                finalColor = vec4(0.0, 0.0, 0.0, colDiffuse.a * (1.0 - smoothstep(0.25, 1.0, d)));
                return;
            }

            vec3 n = normalize(fragNormal);
            vec3 an = abs(n);
            vec2 uv = an.y >= an.x && an.y >= an.z ? fragPosition.xz : (an.x >= an.z ? fragPosition.zy : fragPosition.xy);
            vec3 base = colDiffuse.rgb * pattern(uv * texScale + texOffset);

            float wrap = 0.25;
            float diffuse = max((dot(n, -lightDir) + wrap) / (1.0 + wrap), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 lit = base * (ambient + vec3(1.0, 0.97, 0.9) * diffuse * 0.75);
            lit = mix(lit, base, clamp(emission, 0.0, 1.0));

            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogDistance * 0.5) / fogDistance, 0.0, 0.6);
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;

    private readonly int _lightDir;
    private readonly int _viewPos;
    private readonly int _sky;
    private readonly int _ground;
    private readonly int _fog;
    private readonly int _fogDistance;
    private readonly int _texKind;
    private readonly int _texScale;
    private readonly int _texOffset;
    private readonly int _emission;
    private readonly int _shadowMode;

    public LightingShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(Shader, "colDiffuse");
        Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _ground = Raylib.GetShaderLocation(Shader, "groundColor");
        _fog = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDistance = Raylib.GetShaderLocation(Shader, "fogDistance");
        _texKind = Raylib.GetShaderLocation(Shader, "texKind");
        _texScale = Raylib.GetShaderLocation(Shader, "texScale");
        _texOffset = Raylib.GetShaderLocation(Shader, "texOffset");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _shadowMode = Raylib.GetShaderLocation(Shader, "shadowMode");
        IsValid = Raylib.IsShaderValid(Shader);
        SetScene(Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f)), new Vector3(0.55f, 0.6f, 0.7f), new Vector3(0.32f, 0.3f, 0.28f), new Vector3(0.62f, 0.74f, 0.86f), 90f);
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader (the renderer then falls back to flat colors).</summary>
    public bool IsValid { get; }

    public void SetScene(Vector3 lightDirection, Vector3 sky, Vector3 ground, Vector3 fog, float fogDistance)
    {
        Set(_lightDir, lightDirection);
        Set(_sky, sky);
        Set(_ground, ground);
        Set(_fog, fog);
        Raylib.SetShaderValue(Shader, _fogDistance, fogDistance, ShaderUniformDataType.Float);
    }

    public void SetView(Vector3 cameraPosition) => Set(_viewPos, cameraPosition);

    public void SetSurface(int textureKind, Vector2 scale, Vector2 offset, float emission, bool shadow)
    {
        Raylib.SetShaderValue(Shader, _texKind, textureKind, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _texScale, scale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _texOffset, offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowMode, shadow ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
}
