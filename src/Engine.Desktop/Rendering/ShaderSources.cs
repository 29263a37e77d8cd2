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
        in mat4 instanceTransform;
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
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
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
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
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
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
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

    /// <summary>Gradient sky with a sun disc; the view direction comes from the inverse view-projection.</summary>
    public const string SkyboxFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform mat4 invViewProj;
        uniform vec3 cameraPos;
        uniform vec4 skyColor;
        uniform vec4 horizonColor;
        uniform vec4 groundColor;
        uniform vec4 sunColor;
        uniform vec3 sunDir;
        uniform float sunSize;
        uniform float exposure;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = vec2(fragTexCoord.x * 2.0 - 1.0, 1.0 - fragTexCoord.y * 2.0);
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(horizonColor.rgb, skyColor.rgb, pow(clamp(h, 0.0, 1.0), 0.6))
                : mix(horizonColor.rgb, groundColor.rgb, clamp(-h * 4.0, 0.0, 1.0));
            float d = dot(dir, -sunDir);
            float sun = smoothstep(cos(sunSize * 1.2), cos(sunSize), d);
            float glow = pow(max(d, 0.0), 64.0) * 0.35;
            c += sunColor.rgb * (sun + glow);
            finalColor = vec4(c * exposure, 1.0);
        }
        """;
}
