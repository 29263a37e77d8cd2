namespace Moonfold.Engine.Desktop;

/// <summary>GLSL 330 sources of the built-in shaders. Mesh shaders take per-instance model matrices.</summary>
internal static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform; // one slot for every mesh shader: instanced draws leave per-instance state on it
        uniform mat4 mvp;
        uniform vec4 texTransform; // scale xy, offset zw
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            // The inverse transpose of a rotation times a scale, without a per-vertex inverse:
            // divide by the squared axis lengths, then apply the matrix.
            mat3 m = mat3(instanceTransform);
            vec3 axes = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(axes, vec3(1e-12))));
            // Engine uvs start at the bottom of the image; textures are uploaded top row first.
            vec2 uv = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        uniform vec4 fogParams; // mode (0 none, 1 linear, 2 exponential, 3 exponential squared), density, start, end
        uniform vec3 fogColor;
        uniform vec3 cameraPos;
        vec3 applyFog(vec3 c)
        {
            if (fogParams.x < 0.5) return c;
            float d = distance(fragWorld, cameraPos);
            float f = fogParams.x < 1.5 ? clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0)
                : fogParams.x < 2.5 ? exp(-fogParams.y * d)
                : exp(-(fogParams.y * d) * (fogParams.y * d));
            return mix(fogColor, c, f);
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(applyFog(base.rgb * (ambient + lightColor * diffuse)), base.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        uniform vec4 fogParams; // mode (0 none, 1 linear, 2 exponential, 3 exponential squared), density, start, end
        uniform vec3 fogColor;
        uniform vec3 cameraPos;
        vec3 applyFog(vec3 c)
        {
            if (fogParams.x < 0.5) return c;
            float d = distance(fragWorld, cameraPos);
            float f = fogParams.x < 1.5 ? clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 1e-4), 0.0, 1.0)
                : fogParams.x < 2.5 ? exp(-fogParams.y * d)
                : exp(-(fogParams.y * d) * (fogParams.y * d));
            return mix(fogColor, c, f);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(c.rgb), c.a);
        }
        """;

    /// <summary>Full-screen passes drawn as a rectangle whose texture coordinates run 0..1 (top left first).</summary>
    public const string ScreenVertex = """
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

    /// <summary>
    /// The sky's full-screen rectangle: each corner's view ray through the inverse view-projection. The
    /// ray's far and near points divide by a w that depends on depth only, so the ray is affine across the
    /// screen and interpolates exactly: the pixels need no matrix of their own. The height on the screen
    /// (0 at the bottom, 1 at the top) goes along for the orthographic cameras' bend.
    /// </summary>
    public const string SkyboxVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 invViewProj;
        out vec3 rayDir;
        out float screenUp;
        void main()
        {
            vec2 ndc = vec2(vertexTexCoord.x * 2.0 - 1.0, 1.0 - vertexTexCoord.y * 2.0);
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            rayDir = far.xyz / far.w - near.xyz / near.w;
            screenUp = ndc.y * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Gradient sky with a sun disc along the interpolated view ray; sunEdge holds the cosines of the disc's
    /// outer and inner edges. An orthographic camera sees one direction everywhere, so its view is bent up
    /// the screen along the camera's up axis (<c>orthoUp</c>, zero for perspective): horizon at the bottom,
    /// sky at the top.
    /// </summary>
    public const string SkyboxFragment = """
        #version 330
        in vec3 rayDir;
        in float screenUp;
        uniform vec4 skyColor;
        uniform vec4 horizonColor;
        uniform vec4 groundColor;
        uniform vec4 sunColor;
        uniform vec3 sunDir;
        uniform vec2 sunEdge;
        uniform float exposure;
        uniform vec3 orthoUp;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(rayDir);
            dir = normalize(dir + orthoUp * (screenUp * 1.1));
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(horizonColor.rgb, skyColor.rgb, pow(clamp(h, 0.0, 1.0), 0.6))
                : mix(horizonColor.rgb, groundColor.rgb, clamp(-h * 4.0, 0.0, 1.0));
            float d = dot(dir, -sunDir);
            float sun = smoothstep(sunEdge.x, sunEdge.y, d);
            float glow = pow(max(d, 0.0), 64.0) * 0.35;
            c += sunColor.rgb * (sun + glow);
            finalColor = vec4(c * exposure, 1.0);
        }
        """;

    /// <summary>The outline shell: the mesh pushed out from its centre by a width, in one colour.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform; // one slot for every mesh shader: instanced draws leave per-instance state on it
        uniform mat4 mvp;
        uniform vec3 meshCenter;
        uniform float outlineWidth;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 centre = (instanceTransform * vec4(meshCenter, 1.0)).xyz;
            vec3 d = world.xyz - centre;
            mat3 m = mat3(instanceTransform);
            vec3 axes = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(axes, vec3(1e-12))));
            // Pushing from the centre keeps the shell closed over the sharp edges of flat-shaded meshes.
            vec3 dir = dot(d, d) > 1e-8 ? normalize(d) : n;
            world.xyz += dir * outlineWidth;
            gl_Position = mvp * world;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    /// <summary>The circle of confusion from the depth texture: 0 sharp, 1 at the widest blur.</summary>
    private const string kCircleOfConfusion = """
        uniform sampler2D depthTexture;
        uniform vec2 clipPlanes; // near, far
        uniform vec4 dof;        // active, focus distance, focal length / aperture, max blur in pixels

        float circleOfConfusion(vec2 uv)
        {
            float z = texture(depthTexture, uv).r * 2.0 - 1.0;
            float n = clipPlanes.x, f = clipPlanes.y;
            float d = 2.0 * n * f / (f + n - z * (f - n));
            return clamp(abs(d - dof.y) / max(d, 1e-3) * dof.z * 0.1, 0.0, 1.0);
        }

        """;

    /// <summary>
    /// Depth of field, first step, at half resolution: the scene's colour (the bilinear tap averages the
    /// 2 x 2 pixels under it) with the circle of confusion in alpha, so the blur reads depth nowhere.
    /// </summary>
    public const string DofPrefilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """ + kCircleOfConfusion + """
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, circleOfConfusion(fragTexCoord));
        }
        """;

    /// <summary>
    /// Depth of field, second step, at half resolution: a gathered disc blur over a fixed kernel of two
    /// rings, 6 taps at half the radius and 12 at the radius (the offsets are constants, not computed per tap) whose radius follows the centre's circle of
    /// confusion; each tap weighs by its own, so sharp pixels nearer than the focus bleed less into
    /// blurred ones.
    /// </summary>
    public const string DofBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;  // of the full-resolution picture: the radius is in its pixels
        uniform float maxBlur;
        out vec4 finalColor;

        const int kTaps = 18;
        const vec2 kDisc[kTaps] = vec2[](
            vec2(0.500, 0.000), vec2(0.250, 0.433), vec2(-0.250, 0.433), vec2(-0.500, 0.000), vec2(-0.250, -0.433), vec2(0.250, -0.433),
            vec2(0.966, 0.259), vec2(0.707, 0.707), vec2(0.259, 0.966), vec2(-0.259, 0.966), vec2(-0.707, 0.707), vec2(-0.966, 0.259),
            vec2(-0.966, -0.259), vec2(-0.707, -0.707), vec2(-0.259, -0.966), vec2(0.259, -0.966), vec2(0.707, -0.707), vec2(0.966, -0.259));

        void main()
        {
            vec4 centre = texture(texture0, fragTexCoord);
            float radius = centre.a * maxBlur;
            vec3 sum = centre.rgb;
            float weight = 1.0;
            for (int i = 0; i < kTaps; i++)
            {
                vec4 t = texture(texture0, fragTexCoord + kDisc[i] * radius * texelSize);
                float w = max(t.a, 0.2);
                sum += t.rgb * w;
                weight += w;
            }
            finalColor = vec4(sum / weight, centre.a);
        }
        """;

    /// <summary>
    /// The post-processing pass over the scene picture: depth of field (the blurred half-resolution
    /// picture replaces the plain one where the pixel's circle of confusion is wider than half a pixel),
    /// colour grading, then the vignette.
    /// </summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D blurTexture;
        uniform vec4 tint;
        uniform vec4 grading;    // active, saturation, contrast, exposure multiplier
        uniform vec4 vignette;   // active, intensity, smoothness, unused
        uniform vec4 vignetteColor;
        uniform float weight;    // how much of the processed picture replaces the plain one
        out vec4 finalColor;

        """ + kCircleOfConfusion + """
        void main()
        {
            vec3 plain = texture(texture0, fragTexCoord).rgb;
            vec3 c = plain;
            if (dof.x > 0.5)
            {
                float radius = circleOfConfusion(fragTexCoord) * dof.w;
                c = mix(plain, texture(blurTexture, fragTexCoord).rgb, smoothstep(0.5, 1.5, radius));
            }
            if (grading.x > 0.5)
            {
                c *= tint.rgb * grading.w;
                float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = mix(vec3(luma), c, 1.0 + grading.y / 100.0);
                c = (c - 0.5) * (1.0 + grading.z / 100.0) + 0.5;
            }
            if (vignette.x > 0.5)
            {
                vec2 p = fragTexCoord - 0.5;
                float dist = length(p) * 1.41421;
                float v = smoothstep(1.0 - max(vignette.z, 0.01), 1.0, dist + (1.0 - vignette.y) * 0.5);
                c = mix(c, vignetteColor.rgb, v * vignette.y);
            }
            finalColor = vec4(mix(plain, clamp(c, 0.0, 1.0), clamp(weight, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// The tutorial mask: the screen darkened by the rectangle's colour (the material's _Color) with a
    /// soft-edged circular hole at _Origin (centre x, centre y, radius) in canvas reference units measured
    /// from the screen's centre, on a canvas that grows along the axis the screen has in excess of the
    /// reference's aspect. canvasSize is (screen width, screen height, reference width, reference height).
    /// _MaskType 0 is the circle; other types darken the whole screen.
    /// </summary>
    public const string GuideMaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 origin;
        uniform float maskType;
        uniform vec4 canvasSize;
        out vec4 finalColor;
        void main()
        {
            // Window coordinates count from the bottom left, like the engine's screen points.
            vec2 screen = max(canvasSize.xy, vec2(1.0));
            vec2 reference = max(canvasSize.zw, vec2(1.0));
            vec2 q = gl_FragCoord.xy * (reference / screen) - reference * 0.5;
            float a = reference.x / reference.y;
            float b = screen.x / screen.y;
            if (a > b)
                q.y *= a / b;
            else if (a < b)
                q.x *= b / a;
            // Reference units per pixel, the same along both axes once stretched: the edge is two pixels soft.
            float unit = max(reference.x / screen.x, reference.y / screen.y);
            float alpha = fragColor.a;
            if (maskType < 0.5 && origin.z > 0.0)
            {
                float d = distance(q, origin.xy);
                alpha *= smoothstep(origin.z - 2.0 * unit, origin.z + 2.0 * unit, d);
            }
            finalColor = vec4(fragColor.rgb, alpha);
        }
        """;

    /// <summary>
    /// Outline from a mask of the outlined objects' silhouettes (each in its colour): pixels outside a
    /// silhouette take the colour of the nearest masked pixel within the width.
    /// </summary>
    public const string OutlineCompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform float width;
        out vec4 finalColor;

        // Three rings of 16 directions, each ring turned half a step from the one inside it.
        const vec2 kRing[48] = vec2[](
            vec2(0.9808, 0.1951), vec2(0.8315, 0.5556), vec2(0.5556, 0.8315), vec2(0.1951, 0.9808), vec2(-0.1951, 0.9808), vec2(-0.5556, 0.8315), vec2(-0.8315, 0.5556), vec2(-0.9808, 0.1951),
            vec2(-0.9808, -0.1951), vec2(-0.8315, -0.5556), vec2(-0.5556, -0.8315), vec2(-0.1951, -0.9808), vec2(0.1951, -0.9808), vec2(0.5556, -0.8315), vec2(0.8315, -0.5556), vec2(0.9808, -0.1951),
            vec2(0.9239, 0.3827), vec2(0.7071, 0.7071), vec2(0.3827, 0.9239), vec2(0.0000, 1.0000), vec2(-0.3827, 0.9239), vec2(-0.7071, 0.7071), vec2(-0.9239, 0.3827), vec2(-1.0000, 0.0000),
            vec2(-0.9239, -0.3827), vec2(-0.7071, -0.7071), vec2(-0.3827, -0.9239), vec2(-0.0000, -1.0000), vec2(0.3827, -0.9239), vec2(0.7071, -0.7071), vec2(0.9239, -0.3827), vec2(1.0000, -0.0000),
            vec2(0.8315, 0.5556), vec2(0.5556, 0.8315), vec2(0.1951, 0.9808), vec2(-0.1951, 0.9808), vec2(-0.5556, 0.8315), vec2(-0.8315, 0.5556), vec2(-0.9808, 0.1951), vec2(-0.9808, -0.1951),
            vec2(-0.8315, -0.5556), vec2(-0.5556, -0.8315), vec2(-0.1951, -0.9808), vec2(0.1951, -0.9808), vec2(0.5556, -0.8315), vec2(0.8315, -0.5556), vec2(0.9808, -0.1951), vec2(0.9808, 0.1951));

        void main()
        {
            if (texture(texture0, fragTexCoord).a > 0.5)
                discard;
            vec4 best = vec4(0.0);
            for (int ring = 1; ring <= 3; ring++)
            {
                vec2 step = width * float(ring) / 3.0 * texelSize;
                for (int i = 0; i < 16; i++)
                {
                    vec4 m = texture(texture0, fragTexCoord + kRing[(ring - 1) * 16 + i] * step);
                    if (m.a > best.a) best = m;
                }
            }
            if (best.a < 0.5)
                discard;
            finalColor = vec4(best.rgb, 1.0);
        }
        """;

    /// <summary>Sprites and glyphs: texture times tint, dropping pixels clearer than the cutoff (the depth pass takes only solid ones).</summary>
    public const string CutoutFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < alphaCutoff)
                discard;
            finalColor = c;
        }
        """;
}
