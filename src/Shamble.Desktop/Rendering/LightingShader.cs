using System.Numerics;
using Raylib_cs;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// The lighting shader (GLSL 330, instanced; one program per surface kind): a directional light with a soft wrap, an ambient term that
/// blends sky and ground colors by the normal, a little fog with distance, the procedural textures of materials
/// (checker, stripes, water, grass, road) in world-space coordinates with scale and offset, and a shadow mode
/// that draws soft round blobs (for the shadows under characters).
/// </summary>
internal sealed unsafe class LightingShader : IDisposable
{
    // The light is worked out per vertex: faces are flat or finely curved, so it varies little across a face, and
    // software GL pays per pixel for what a pixel shader computes. Fog is per vertex on the small plain shapes and
    // per pixel on the textured ones (the ground's planes are large, where distance is far from linear).
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float fogDistance;
        uniform float emission;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // The cofactor matrix turns normals like the inverse transpose does, and stays defined for flat
            // shapes (a plane has no height).
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cofactor * vertexNormal);
            fragNormal = n;

            float wrap = 0.25;
            float diffuse = max((dot(n, -lightDir) + wrap) / (1.0 + wrap), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            fragLight = mix(ambient + vec3(1.0, 0.97, 0.9) * diffuse * 0.75, vec3(1.0), clamp(emission, 0.0, 1.0));
            fragFog = clamp((length(viewPos - world.xyz) - fogDistance * 0.5) / fogDistance, 0.0, 0.6);
            gl_Position = mvp * world;
        }
        """;

    // Compiled once per surface kind (SURFACE: 0 plain, 1 … 5 the textures, 6 the shadow blob): software GL runs
    // every branch of a shader for every pixel, so each surface pays only for its own pattern.
    private const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform vec2 texScale;
        uniform vec2 texOffset;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float pattern(vec2 uv)
        {
        #if SURFACE == 1
            vec2 c = floor(uv); return mod(c.x + c.y, 2.0) < 0.5 ? 1.0 : 0.78;
        #elif SURFACE == 2
            return fract(uv.x) < 0.5 ? 1.0 : 0.8;
        #elif SURFACE == 3
            float w = sin(uv.x * 6.2832 + sin(uv.y * 4.0) * 1.5) * sin(uv.y * 6.2832 * 0.7 + uv.x);
            return 0.86 + 0.14 * w;
        #elif SURFACE == 4
            return 0.88 + 0.12 * hash(floor(uv * 4.0));
        #elif SURFACE == 5
            float lane = abs(fract(uv.x) - 0.5);
            float dash = step(0.5, fract(uv.y * 0.5));
            return (lane < 0.03 && dash > 0.5) ? 1.6 : 0.9 + 0.06 * hash(floor(uv * 8.0));
        #else
            return 1.0;
        #endif
        }

        void main()
        {
        #if SURFACE == 6
            float d = length(fragTexCoord - vec2(0.5)) * 2.0;
            finalColor = vec4(0.0, 0.0, 0.0, colDiffuse.a * (1.0 - smoothstep(0.25, 1.0, d)));
        #elif SURFACE == 0
            finalColor = vec4(mix(colDiffuse.rgb * fragLight, fogColor, fragFog), colDiffuse.a);
        #else
            vec3 an = abs(fragNormal);
            vec2 uv = an.y >= an.x && an.y >= an.z ? fragPosition.xz : (an.x >= an.z ? fragPosition.zy : fragPosition.xy);
            vec3 base = colDiffuse.rgb * pattern(uv * texScale + texOffset);
            float fog = clamp((length(viewPos - fragPosition) - fogDistance * 0.5) / fogDistance, 0.0, 0.6);
            finalColor = vec4(mix(base * fragLight, fogColor, fog), colDiffuse.a);
        #endif
        }
        """;

    /// <summary>The shadow blob's variant; 0 … 5 are the plain surface and the textures.</summary>
    private const int ShadowSurface = 6;

    private readonly Variant[] _variants = new Variant[ShadowSurface + 1];

    public LightingShader()
    {
        var valid = true;
        for (var i = 0; i < _variants.Length; i++)
        {
            _variants[i] = new Variant(i);
            valid &= _variants[i].IsValid;
        }

        IsValid = valid;
        SetScene(Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f)), new Vector3(0.55f, 0.6f, 0.7f), new Vector3(0.32f, 0.3f, 0.28f), new Vector3(0.62f, 0.74f, 0.86f), 90f);
    }

    /// <summary>False when the driver refused the shader (the renderer then falls back to flat colors).</summary>
    public bool IsValid { get; }

    public void SetScene(Vector3 lightDirection, Vector3 sky, Vector3 ground, Vector3 fog, float fogDistance)
    {
        foreach (var v in _variants)
        {
            v.SetScene(lightDirection, sky, ground, fog, fogDistance);
        }
    }

    public void SetView(Vector3 cameraPosition)
    {
        foreach (var v in _variants)
        {
            v.SetView(cameraPosition);
        }
    }

    /// <summary>Readies the variant for a surface and returns its shader, for the material the surface is drawn with.</summary>
    public Shader SetSurface(int textureKind, Vector2 scale, Vector2 offset, float emission, bool shadow)
    {
        var v = _variants[shadow ? ShadowSurface : Math.Clamp(textureKind, 0, ShadowSurface - 1)];
        v.SetSurface(scale, offset, emission);
        return v.Shader;
    }

    public void Dispose()
    {
        foreach (var v in _variants)
        {
            Raylib.UnloadShader(v.Shader);
        }
    }

    private sealed class Variant
    {
        private readonly int _lightDir;
        private readonly int _viewPos;
        private readonly int _sky;
        private readonly int _ground;
        private readonly int _fog;
        private readonly int _fogDistance;
        private readonly int _texScale;
        private readonly int _texOffset;
        private readonly int _emission;
        private Vector2 _scale = new(float.NaN);
        private Vector2 _offset = new(float.NaN);
        private float _emissionValue = float.NaN;

        public Variant(int surface)
        {
            Shader = Raylib.LoadShaderFromMemory("#version 330\n" + Vertex, $"#version 330\n#define SURFACE {surface}\n{Fragment}");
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
            _texScale = Raylib.GetShaderLocation(Shader, "texScale");
            _texOffset = Raylib.GetShaderLocation(Shader, "texOffset");
            _emission = Raylib.GetShaderLocation(Shader, "emission");
            IsValid = Raylib.IsShaderValid(Shader);
        }

        public Shader Shader { get; }

        public bool IsValid { get; }

        public void SetScene(Vector3 lightDirection, Vector3 sky, Vector3 ground, Vector3 fog, float fogDistance)
        {
            Set(_lightDir, lightDirection);
            Set(_sky, sky);
            Set(_ground, ground);
            Set(_fog, fog);
            Set(_fogDistance, fogDistance);
        }

        public void SetView(Vector3 cameraPosition) => Set(_viewPos, cameraPosition);

        /// <summary>Sets the surface's uniforms, skipping those that already hold the value (most batches share them).</summary>
        public void SetSurface(Vector2 scale, Vector2 offset, float emission)
        {
            if (scale != _scale)
            {
                _scale = scale;
                Raylib.SetShaderValue(Shader, _texScale, scale, ShaderUniformDataType.Vec2);
            }

            if (offset != _offset)
            {
                _offset = offset;
                Raylib.SetShaderValue(Shader, _texOffset, offset, ShaderUniformDataType.Vec2);
            }

            if (emission != _emissionValue)
            {
                _emissionValue = emission;
                Set(_emission, emission);
            }
        }

        private void Set(int loc, float v)
        {
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
            }
        }

        private void Set(int loc, Vector3 v)
        {
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
            }
        }
    }
}
