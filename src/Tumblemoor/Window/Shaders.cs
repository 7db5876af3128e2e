namespace Tumblemoor.Window;

/// <summary>The window's shaders (GLSL 3.30, as raylib's desktop OpenGL uses). Patterns are keyed to
/// world position, so sand and rock keep still while the camera glides over them. Every fragment shader
/// is kept to a few noise lookups, and the large surfaces read their grain from a painted tile instead
/// (<see cref="SurfaceTiles"/>): on a software rasteriser the sand covers most of the screen.</summary>
static class Shaders
{
    /// <summary>Shared by every surface: world and model-space position, world normal, texture coordinate.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        out vec2 fragUv;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragLocal = vertexPosition;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Header = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec3 fragLocal;
        in vec2 fragUv;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float ambient;
        out vec4 finalColor;
        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        vec3 normalOrFront()
        {
            float len = length(fragNormal);
            vec3 n = len > 1e-5 ? fragNormal / len : vec3(0.0, 0.0, 1.0);
            return gl_FrontFacing ? n : -n;
        }
        float lit(vec3 n) { return ambient + (1.0 - ambient) * max(dot(n, lightDir), 0.0); }

        """;

    /// <summary>Plain surfaces lit by one directional light plus an ambient share. Both sides are lit alike.</summary>
    public const string LitFragment = Header + """
        void main()
        {
            finalColor = vec4(colDiffuse.rgb * lit(normalOrFront()), colDiffuse.a);
        }
        """;

    /// <summary>The grain tiles' reading: the tile's texture (texture0), world units to the tile's
    /// coordinates (xy), and the shade its texels span (lowest in z, the span in w).</summary>
    const string Grain = """
        uniform sampler2D texture0;
        uniform vec4 grain;
        float grainAt(vec2 p) { return grain.z + grain.w * texture(texture0, p * grain.xy).r; }

        """;

    /// <summary>The sand's face: its grain tile (soft patches, clumps, single light and dark grains and
    /// faint settled layers) over the theme's sand colour, which stays the average.</summary>
    public const string SandFragment = Header + Grain + """
        void main()
        {
            finalColor = vec4(colDiffuse.rgb * grainAt(fragWorld.xy), 1.0);
        }
        """;

    /// <summary>Channel walls: lit by the way they face (light from above), darker the deeper they go, with
    /// a fine grain running along them. Their normals come smoothed along the outline and point into the
    /// channel.</summary>
    public const string SandWallFragment = Header + Grain + """
        uniform float wallDepth;
        void main()
        {
            vec2 n = fragNormal.xy;
            float len = length(n);
            n = len > 1e-5 ? n / len : vec2(0.0, 1.0);
            float facing = dot(n, normalize(vec2(-0.35, 0.94)));
            float light = 0.66 + 0.34 * facing;
            float depth = clamp(-fragWorld.z / wallDepth, 0.0, 1.0);
            light *= mix(0.98, 0.52, depth);
            finalColor = vec4(colDiffuse.rgb * light * grainAt(vec2(fragWorld.x + fragWorld.y, fragWorld.z)), 1.0);
        }
        """;

    /// <summary>Rock: blotched stone in uneven layers (its grain tile), lit.</summary>
    public const string RockFragment = Header + Grain + """
        void main()
        {
            vec2 p = fragWorld.xy + vec2(fragWorld.z * 0.7, 0.0);
            finalColor = vec4(colDiffuse.rgb * grainAt(p) * lit(normalOrFront()), 1.0);
        }
        """;

    /// <summary>The space behind the channels: the background colour, dimmed, with soft unevenness.</summary>
    public const string BackdropFragment = Header + Grain + """
        void main()
        {
            finalColor = vec4(colDiffuse.rgb * grainAt(fragWorld.xy), 1.0);
        }
        """;

    /// <summary>A trap on a quad of half size <c>halfSize</c>: a hazard-striped frame round a dark pit
    /// whose swirl turns inwards.</summary>
    public const string HazardFragment = Header + """
        uniform vec2 halfSize;
        uniform float time;
        void main()
        {
            vec2 q = fragLocal.xy;
            float edge = min(halfSize.x - abs(q.x), halfSize.y - abs(q.y));
            float frame = min(0.085, min(halfSize.x, halfSize.y) * 0.3);
            if (edge < frame)
            {
                float stripe = step(0.5, fract((q.x + q.y) * 6.0));
                vec3 c = mix(vec3(0.09, 0.08, 0.07), vec3(1.0, 0.76, 0.12), stripe);
                float bevel = smoothstep(0.0, frame * 0.35, edge) * (1.0 - 0.35 * smoothstep(frame * 0.6, frame, edge));
                finalColor = vec4(c * (0.55 + 0.45 * bevel), 1.0);
                return;
            }
            vec2 inner = halfSize - vec2(frame);
            float r = length(q / inner);
            float angle = atan(q.y, q.x);
            float swirl = 0.5 + 0.5 * sin(angle * 3.0 + r * 9.0 + time * 5.0);
            float pit = smoothstep(0.0, 1.1, r);
            vec3 c = mix(vec3(0.01, 0.0, 0.03), vec3(0.42, 0.07, 0.36), swirl * pit * 0.85);
            c *= 0.35 + 0.65 * pit;
            c += vec3(0.25, 0.05, 0.05) * smoothstep(frame * 0.8, 0.0, edge - frame);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Chest wood: planks with grain and seams, lit.</summary>
    public const string WoodFragment = Header + """
        void main()
        {
            vec2 p = fragWorld.xy + vec2(fragWorld.z, 0.0);
            float plank = fract(p.y * 3.2);
            float seam = smoothstep(0.0, 0.07, plank) * smoothstep(1.0, 0.93, plank);
            float grain = noise(vec2(p.x * 2.5, p.y * 40.0)) * 0.6 + noise(vec2(p.x * 9.0, p.y * 90.0)) * 0.4;
            float shade = (0.82 + 0.3 * grain) * mix(0.55, 1.0, seam);
            finalColor = vec4(colDiffuse.rgb * shade * lit(normalOrFront()), 1.0);
        }
        """;

    /// <summary>The band along every cut edge of the sand. Its texture coordinate runs from −1 (a pixel
    /// or so out over the channel) through 0 (the edge) to 1 (the lip's inner side); the vertex is moved
    /// along its normal (into the sand) by that share of the fringe or lip width.</summary>
    public const string EdgeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float lipWidth;
        uniform float fringeWidth;
        out float across;
        void main()
        {
            float a = vertexTexCoord.x;
            across = a;
            vec3 p = vertexPosition + vertexNormal * (a * (a < 0.0 ? fringeWidth : lipWidth));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>The lip darkens the sand towards the edge; the fringe fades it out over the channel,
    /// which smooths the edge's steps without multisampling.</summary>
    public const string EdgeFragment = """
        #version 330
        in float across;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float alpha = across < 0.0 ? 1.0 + across : pow(1.0 - across, 2.2);
            finalColor = vec4(colDiffuse.rgb * 0.38, 0.95 * clamp(alpha, 0.0, 1.0));
        }
        """;

    /// <summary>Treasure sprites: the texture's red channel runs from the look's shade to its base colour,
    /// blue mixes towards the highlight colour (facets, stamps, sheen), green adds the highlight as
    /// specular light, alpha is coverage. The vertex colour dims or tints a whole treasure. Uncovered
    /// texels are discarded so they leave the depth buffer alone.</summary>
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
        uniform vec3 baseColor;
        uniform vec3 highlightColor;
        uniform vec3 shadeColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            if (t.a < 0.05) discard;
            vec3 c = mix(shadeColor, baseColor, t.r);
            c = mix(c, highlightColor, t.b);
            c += highlightColor * t.g;
            finalColor = vec4(min(c * fragColor.rgb, vec3(1.0)), t.a * fragColor.a);
        }
        """;

    /// <summary>The UI's plain shapes: raylib's vertex colour and tint, without reading its blank
    /// texture (all white, so the picture is the same).</summary>
    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    /// <summary>A treasure's soft shadow, worked out from where in its square the pixel lies instead of
    /// read from a picture: full from the middle to 0.35 of the way out, fading to nothing at the edge.</summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - (length(fragTexCoord * 2.0 - 1.0) - 0.35) / 0.65, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a);
        }
        """;
}
