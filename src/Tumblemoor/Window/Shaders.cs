namespace Tumblemoor.Window;

/// <summary>The window's two small shaders (GLSL 3.30, as raylib's desktop OpenGL uses).</summary>
static class Shaders
{
    /// <summary>Surfaces lit by one directional light plus an ambient share, so the walls behind the sand
    /// face read as depth. Both sides are lit alike.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float len = length(fragNormal);
            vec3 n = len > 1e-5 ? fragNormal / len : vec3(0.0, 0.0, 1.0);
            if (!gl_FrontFacing) n = -n;
            float light = ambient + (1.0 - ambient) * max(dot(n, lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    /// <summary>Ball sprites: the texture's red channel is the diffuse shading, green the highlight and
    /// alpha the disc's coverage; the sprite's tint is the ball colour. Uncovered texels are discarded so
    /// they leave the depth buffer alone.</summary>
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            if (t.a < 0.05) discard;
            vec3 c = fragColor.rgb * colDiffuse.rgb * t.r + vec3(t.g);
            finalColor = vec4(min(c, vec3(1.0)), t.a * fragColor.a);
        }
        """;
}
