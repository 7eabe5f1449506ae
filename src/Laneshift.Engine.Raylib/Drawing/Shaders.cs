namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>
/// The lit shaders every surface is drawn with (OpenGL 3.3): one directional light plus ambient,
/// the material colour times the vertex colour (and the texture), emission added on top, then
/// linear fog by depth. Light is worked out per vertex, which for our flat-faced shapes is the
/// same as per pixel and keeps the per-pixel work, what a software rasteriser pays for most, small.
/// One draw shows up to <see cref="MaxInstances"/> copies of a piece, each with its own matrices.
/// </summary>
internal static class Shaders
{
    /// <summary>Copies of a piece one draw can show (the matrices of each take 12 of the 256 vectors OpenGL 3.3 promises).</summary>
    public const int MaxInstances = 16;

    public static readonly string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvps[{{MaxInstances}}];
        uniform mat4 models[{{MaxInstances}}];
        uniform mat4 normals[{{MaxInstances}}];
        uniform vec4 colDiffuse;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform vec3 fogParams;   // start, end, on (0 or 1)
        uniform float unlit;

        out vec2 fragTexCoord;
        out vec4 fragLight;       // rgb: colour times light, a: alpha
        out float fragFog;        // fog amount before clamping (linear across a triangle)

        void main()
        {
            vec3 world = vec3(models[gl_InstanceID] * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(normals[gl_InstanceID] * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec4 base = colDiffuse * vertexColor;
            fragLight = vec4(base.rgb * mix(ambientColor + lightColor * diffuse, vec3(1.0), unlit), base.a);
            fragTexCoord = vertexTexCoord;
            float depth = dot(world - viewPosition, viewForward);
            fragFog = fogParams.z < 0.5 ? 0.0
                : fogParams.y > fogParams.x ? (depth - fogParams.x) / (fogParams.y - fogParams.x)
                : (depth >= fogParams.y ? 1.0 : 0.0);
            gl_Position = mvps[gl_InstanceID] * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Surfaces without a texture: no texture read and no discard, so hidden pixels are rejected before shading.</summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragLight;
        in float fragFog;

        uniform vec3 emissionColor;
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(mix(fragLight.rgb + emissionColor, fogColor, clamp(fragFog, 0.0, 1.0)), fragLight.a);
        }
        """;

    /// <summary>Textured surfaces: the texture colour multiplies the lit colour; fully clear texels leave no mark, not even in the depth buffer.</summary>
    public const string FragmentTextured = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragLight;
        in float fragFog;

        uniform sampler2D texture0;
        uniform vec3 emissionColor;
        uniform vec3 fogColor;

        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float alpha = texel.a * fragLight.a;
            if (alpha < 0.01) discard;
            finalColor = vec4(mix(texel.rgb * fragLight.rgb + emissionColor, fogColor, clamp(fragFog, 0.0, 1.0)), alpha);
        }
        """;

    /// <summary>Counts shading: every pixel a surface shades adds one step of red.</summary>
    public const string FragmentCounting = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0 / 255.0, 0.0, 0.0, 1.0);
        }
        """;
}
