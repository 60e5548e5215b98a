namespace Airtime.Desktop.Rendering;

/// <summary>GLSL 330 sources of the world and shadow passes.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Spliced into both lit vertex shaders so that their outputs stay identical to the inputs
    /// LitFragment declares; a mismatch in name or type would fail at link time. A raw string has
    /// no newline at its end, so the first declaration lands on the same line as the uniform before
    /// it. That is legal because each declaration ends in a semicolon, but a line comment or a
    /// preprocessor directive at the seam would break the shader.
    /// </summary>
    private const string LitVaryings = """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        """;

    /// <summary>
    /// Here mvp must already contain the model matrix, since it is applied to the untransformed
    /// vertex, and matModel must be that same matrix. Otherwise the mesh would be drawn in one
    /// place but lit, fogged and shadowed as if it stood in another. The instanced variant differs:
    /// its mvp is applied after instanceTransform, to a world position.
    /// </summary>
    public const string LitVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        """ + LitVaryings + """

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The instance matrix sits at a fixed slot so it never shares one with the plain draws' attributes.
    public const string LitVertexInstanced = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + LitVaryings + """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    // How much sun reaches a point at s in the shadow map (x, y in 0..1, z its depth): the four nearest texels
    // compared and blended bilinearly for smooth edges without dithering, fading out towards the map's edge instead
    // of cutting off. Needs the sampler shadowMap.
    private const string ShadowAt = """
        float shadowAt(vec3 s)
        {
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            vec2 size = vec2(textureSize(shadowMap, 0));
            vec2 t = s.xy * size - 0.5;
            vec2 f = fract(t);
            ivec2 i0 = ivec2(floor(t));
            ivec2 top = ivec2(size) - 1;
            float z = s.z - 0.0008;
            float a = z > texelFetch(shadowMap, clamp(i0, ivec2(0), top), 0).r ? 0.0 : 1.0;
            float b = z > texelFetch(shadowMap, clamp(i0 + ivec2(1, 0), ivec2(0), top), 0).r ? 0.0 : 1.0;
            float c = z > texelFetch(shadowMap, clamp(i0 + ivec2(0, 1), ivec2(0), top), 0).r ? 0.0 : 1.0;
            float d = z > texelFetch(shadowMap, clamp(i0 + ivec2(1, 1), ivec2(0), top), 0).r ? 0.0 : 1.0;
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            vec2 edge = abs(s.xy - 0.5) * 2.0;
            float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
            return mix(lit, 1.0, fade);
        }

        """;

    // Flat shading: the face normal comes from screen-space derivatives, so every mesh reads as low-poly facets
    // whatever normals it was built with. Shadows use a normal offset plus a four-texel filter for soft edges.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec4 uvTransform;
        uniform mat4 lightVP;
        uniform int shadowsOn;
        uniform vec2 shadowParams;
        out vec4 finalColor;
        """ + ShadowAt + """

        float shadowFactor(vec3 n, float ndl)
        {
            if (shadowsOn == 0 || ndl <= 0.0) return 1.0;
            vec4 p = lightVP * vec4(fragPosition + n * shadowParams.y, 1.0);
            return shadowAt(p.xyz / p.w * 0.5 + 0.5);
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + lightColor * ndl * shadowFactor(n, ndl));
            }
            // Glow follows the texture too, so lit windows keep their frames.
            color += emission * tex.rgb;
            float dist = length(fragPosition - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    // What the corner-lit passes take from the frame and the material.
    private const string CornerUniforms = """
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec2 fogRange;
        uniform vec4 uvTransform;
        uniform int unlit;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        """;

    // Light and fog per corner, so each pixel costs one texture read and one multiply-add: the ground and every
    // surface whenever no shadow map is sampled. The mesh's own face normals stand in for the derivative normals of
    // the full shader; an unlit surface takes the light as one. With one light per flat face, everything but the
    // texture folds into a scale and an offset per corner: tex * (colour * light + glow) * (1 - fog) + fog colour
    // * fog. A software renderer may run both sides of a branch for every pixel, so the full shader is not simply
    // told to skip its shadow lookup.
    private const string VertexLitBody = CornerUniforms + """
        out vec2 fragTexCoord;
        out vec4 fragScale;
        out vec3 fragOffset;

        void shade(vec3 world, vec3 n)
        {
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 light = unlit == 1 ? vec3(1.0) : mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * ndl;
            float dist = length(world - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec4 base = colDiffuse * vertexColor;
            fragScale = vec4((base.rgb * light + emission) * (1.0 - fog), base.a);
            fragOffset = fogColor * fog;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        }
        """;

    // The corner-lit passes' vertex programs around a body that defines shade(world, normal): one for plain draws,
    // one for instanced ones.
    private const string CornerAttributes = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        """;

    private const string CornerPlain = "#version 330\n" + CornerAttributes + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        """;

    private const string CornerPlainMain = """

        void main()
        {
            shade(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(mat3(matModel) * vertexNormal));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string CornerInstanced = "#version 330\n" + CornerAttributes + """
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        """;

    // Placements may be scaled unevenly, so normals go through the cofactor matrix (the inverse transpose up to
    // a scale, which the normalise removes): three cross products instead of an inverse at every corner.
    private const string CornerInstancedMain = """

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            shade(world.xyz, normalize(cofactor * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    public const string VertexLitVertex = CornerPlain + VertexLitBody + CornerPlainMain;

    public const string VertexLitVertexInstanced = CornerInstanced + VertexLitBody + CornerInstancedMain;

    public const string VertexLitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragScale;
        in vec3 fragOffset;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            finalColor = vec4(tex.rgb * fragScale.rgb + fragOffset, tex.a * fragScale.a);
        }
        """;

    // The sun's shadow on the per-corner lighting: the corner works out the light without the sun, the sun's share
    // and where it lies in the shadow map (the sun's projection is orthographic, so that place interpolates exactly
    // across a face); the pixel reads the texture and the map. The same picture as the full shader for flat faces,
    // with fog taken per corner as the shadowless path does.
    private const string ShadowedBody = CornerUniforms + """
        uniform mat4 lightVP;
        uniform vec2 shadowParams;
        out vec2 fragTexCoord;
        out vec4 fragScale;
        out vec3 fragSun;
        out vec3 fragOffset;
        out vec3 fragShadow;

        void shade(vec3 world, vec3 n)
        {
            if (dot(n, viewPos - world) < 0.0) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 ambient = unlit == 1 ? vec3(1.0) : mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 sun = unlit == 1 ? vec3(0.0) : lightColor * ndl;
            float dist = length(world - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec4 base = colDiffuse * vertexColor;
            fragScale = vec4((base.rgb * ambient + emission) * (1.0 - fog), base.a);
            fragSun = base.rgb * sun * (1.0 - fog);
            fragOffset = fogColor * fog;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 p = lightVP * vec4(world + n * shadowParams.y, 1.0);
            fragShadow = p.xyz / p.w * 0.5 + 0.5;
        }
        """;

    public const string ShadowedVertex = CornerPlain + ShadowedBody + CornerPlainMain;

    public const string ShadowedVertexInstanced = CornerInstanced + ShadowedBody + CornerInstancedMain;

    public const string ShadowedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragScale;
        in vec3 fragSun;
        in vec3 fragOffset;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        out vec4 finalColor;
        """ + ShadowAt + """

        float shadowFactor()
        {
            return shadowsOn == 0 ? 1.0 : shadowAt(fragShadow);
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            finalColor = vec4(tex.rgb * (fragScale.rgb + fragSun * shadowFactor()) + fragOffset, tex.a * fragScale.a);
        }
        """;

    /// <summary>
    /// For shadows to line up, mvp has to be the model matrix followed by the same light matrix
    /// that LitFragment receives as lightVP. The lit pass subtracts 0.0008 before comparing:
    /// against a stored depth of 0.5, a fragment at 0.5005 becomes 0.4997 and stays lit, while one
    /// at 0.51 becomes 0.5092 and is shaded.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The product applies instanceTransform first and mvp second, so mvp must not carry a
    /// per-object transform of its own. A mat4 attribute takes four consecutive locations, here 12
    /// to 15, the same as in LitVertexInstanced, so one instance buffer layout serves both passes.
    /// </summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// ShadowMap attaches only a depth texture, so the colour written here goes nowhere; the useful
    /// result is the depth the rasteriser stores from gl_Position. No texture is read and no
    /// fragment discarded, so a triangle casts the shadow of its full outline even where its
    /// texture is transparent.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
