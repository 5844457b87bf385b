namespace Siegefire.Engine.Desktop;

/// <summary>
/// The GLSL 330 programs of the renderer; every one draws instanced (one model matrix per
/// instance). The instance matrix sits at a fixed location (3 to 6, after position, texture
/// coordinates and normal) in every program: raylib points those locations of a mesh's
/// vertex array at the instance buffer, and a program that put it elsewhere would leave a
/// mesh's texture coordinates or normals pointing there for the next program. Tangents
/// (for normal maps) sit after it, at location 7.
/// </summary>
internal static class Shaders
{
    /// <summary>The lit program's vertex stage; with maps it also hands on the tangent and the world position.</summary>
    public static string LitVertex(bool mapped) => Variant(mapped, LitVertexSource);

    /// <summary>The lit program's fragment stage; maps cost fragment work, so materials without them use the plain one.</summary>
    public static string LitFragment(bool mapped) => Variant(mapped, LitFragmentSource);

    private static string Variant(bool mapped, string source) =>
        "#version 330\n" + (mapped ? "#define MAPPED\n" : string.Empty) + source;

    private const string LitVertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        #ifdef MAPPED
        layout(location = 7) in vec4 vertexTangent;
        out vec4 fragTangent;
        out vec3 fragWorld;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 turn = mat3(instanceTransform);
            fragTexCoord = vertexTexCoord;
            fragNormal = turn * vertexNormal;
            fragShadowPos = lightVP * world;
            #ifdef MAPPED
            fragTangent = vec4(turn * vertexTangent.xyz, vertexTangent.w);
            fragWorld = world.xyz;
            #endif
            gl_Position = mvp * world;
        }
        """;

    // Flat, bright shading: ambient plus a sun term, darkened where the sun's depth maps say
    // it is blocked. Each map answers with one comparing, filtered lookup (the four nearest
    // depths compared and blended), which softens the edge over a texel: on a software
    // renderer every lookup costs every pixel, and nine of them cost a third of the frame. With maps, a normal map bends
    // the surface normal in the face's own frame (tangent along u, bitangent along v) and
    // a gloss map adds a sun highlight where it is bright. The two come as one texture
    // (normal in red, green and blue, gloss in alpha), so one lookup reads both.
    private const string LitFragmentSource = """
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow keptShadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float shadowStrength;
        uniform int shadowsOn;
        uniform float unlit;
        #ifdef MAPPED
        in vec4 fragTangent;
        in vec3 fragWorld;
        uniform sampler2D surfaceMaps;
        uniform vec3 viewPos;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit > 0.5)
            {
                finalColor = base;
                return;
            }
            vec3 face = normalize(fragNormal);
            vec3 n = face;
            #ifdef MAPPED
            vec4 maps = texture(surfaceMaps, fragTexCoord);
            vec3 t = normalize(fragTangent.xyz - face * dot(face, fragTangent.xyz));
            vec3 b = cross(face, t) * fragTangent.w;
            n = normalize(mat3(t, b, face) * (maps.xyz * 2.0 - 1.0));
            #endif
            float faceNdl = dot(face, -lightDir);
            float ndl = faceNdl > 0.0 ? max(dot(n, -lightDir), 0.0) : 0.0;
            float lit = 1.0;
            if (shadowsOn == 1 && faceNdl > 0.0)
            {
                vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float bias = max(0.004 * (1.0 - faceNdl), 0.0015);
                    vec3 at = vec3(p.xy, p.z - bias);
                    float sunlit = min(texture(shadowMap, at), texture(keptShadowMap, at));
                    lit = 1.0 - shadowStrength * (1.0 - sunlit);
                }
            }
            vec3 rgb = base.rgb * (ambient + lightColor * ndl * lit);
            #ifdef MAPPED
            if (ndl > 0.0)
            {
                float gloss = maps.a;
                vec3 h = normalize(normalize(viewPos - fragWorld) - lightDir);
                rgb += lightColor * (gloss * pow(max(dot(n, h), 0.0), 8.0 + 56.0 * gloss) * lit * 0.6);
            }
            #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // Particles carry their colour in the unused bottom row of the instance matrix,
    // so thousands of differently coloured sprites go in one call.
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragTint;
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;
}
