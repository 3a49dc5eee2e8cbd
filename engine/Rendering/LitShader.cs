namespace Engine;

/// <summary>
/// The 3D pass's shaders (GLSL 330, raylib's attribute and uniform names). Public so a benchmark can draw
/// the same meshes with exactly the same light.
/// </summary>
public static class LitShader
{
    /// <summary>
    /// What both lit vertex shaders share: Lambert key light plus ambient, worked out per vertex, since
    /// software GL shades far more pixels than it moves vertices. A flat face's vertices share its normal, so
    /// its light is what it would be per pixel; round parts are lit across each band from its edges, which at
    /// their size on screen looks the same.
    /// </summary>
    private const string LitVertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        vec3 vertexLight()
        {
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            return ambient + lightColor * max(dot(normal, lightDir), 0.0);
        }

        """;

    /// <summary>What both lit fragment shaders share: a slight darkening towards the screen's corners.</summary>
    private const string LitFragmentCommon = """
        #version 330
        uniform vec2 screenSize;
        out vec4 finalColor;
        float corner()
        {
            vec2 edge = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            return 1.0 - 0.10 * smoothstep(0.6, 1.4, length(edge));
        }

        """;

    /// <summary>Textured surfaces: their uvs shifted and scaled by the material, lit per vertex.</summary>
    public const string Vertex = LitVertexCommon + """
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragLight = vertexLight();
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The texture and colour in the vertex's light.</summary>
    public const string Fragment = LitFragmentCommon + """
        in vec2 fragTexCoord;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(albedo.rgb * fragLight * corner(), albedo.a);
        }
        """;

    /// <summary>
    /// Plain batches and group streams: each vertex's colour is its texel of the palette, read here once per
    /// vertex rather than once per pixel.
    /// </summary>
    public const string PlainVertex = LitVertexCommon + """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = textureLod(texture0, vertexTexCoord, 0.0) * colDiffuse;
            fragColor = vec4(albedo.rgb * vertexLight(), albedo.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex's lit colour.</summary>
    public const string PlainFragment = LitFragmentCommon + """
        in vec4 fragColor;
        void main() { finalColor = vec4(fragColor.rgb * corner(), fragColor.a); }
        """;

    /// <summary>
    /// Blob shadows merged into one mesh carry each one's look in the vertex colour. Only they use it: on
    /// software GL a colour stream made every lit draw slower.
    /// </summary>
    public const string BlobBatchVertex = """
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

    /// <summary>What both blob shaders share: the patch's coverage at this fragment for a softness.</summary>
    private const string BlobCommon = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float softness;
        out vec4 finalColor;
        // A squarish ellipse, so the corners of a box's footprint stay in the shadow.
        float blob(float soft)
        {
            vec2 p = abs(fragTexCoord * 2.0 - 1.0);
            float d = pow(p.x * p.x * p.x + p.y * p.y * p.y, 1.0 / 3.0);
            return 1.0 - smoothstep(1.0 - max(soft, 0.001), 1.0, d);
        }

        """;

    /// <summary>A blob shadow: a dark rounded patch over the unit plane's uv square, soft at the rim.</summary>
    public const string BlobFragment = BlobCommon + "void main() { finalColor = vec4(colDiffuse.rgb, colDiffuse.a * blob(softness)); }\n";

    /// <summary>Blob shadows merged into one mesh: each one's softness in the vertex colour's red, its opacity in alpha.</summary>
    public const string BlobBatchFragment = BlobCommon + "void main() { finalColor = vec4(colDiffuse.rgb, fragColor.a * blob(fragColor.r)); }\n";
}
