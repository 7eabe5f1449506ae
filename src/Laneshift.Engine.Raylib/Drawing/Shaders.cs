namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>The one lit shader every surface is drawn with (OpenGL 3.3).</summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // World-space lighting: one directional light plus ambient, the material colour times the
    // texture and vertex colour, emission added on top, then linear distance fog.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // start, end, on (0 or 1)
        uniform float unlit;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < 0.01) discard; // fully clear texels leave no mark, not even in the depth buffer
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = mix(base.rgb * (ambientColor + lightColor * diffuse), base.rgb, unlit) + emissionColor;

            float fog = 0.0;
            if (fogParams.z > 0.5)
            {
                float d = length(fragPosition - viewPosition);
                fog = fogParams.y > fogParams.x
                    ? clamp((d - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0)
                    : step(fogParams.y, d);
            }
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;
}
