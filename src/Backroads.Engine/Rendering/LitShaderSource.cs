/*
 * Assembles the GLSL text that LitShader.Load compiles, putting a version line and an optional
 * define in front of a fixed body for each stage. Both vertex variants feed the same fragment
 * stage, so the vertex outputs must match the fragment inputs in name and type. LitShader finds
 * uniforms by name and skips any without a location, so renaming one only here leaves it unset
 * with no error.
 */
namespace Backroads.Engine.Rendering;

/// <summary>
/// The engine's one surface shader (GLSL 330): a texture times the material and vertex colours, lit by the sun
/// (one directional light) and a flat ambient term, then fogged by distance. The instanced variant takes each
/// object's matrix from a per-instance attribute instead of a uniform.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>
    /// Must equal the attribute name spelled out in VertexBody; if the two differ, Load finds no
    /// location and returns null for the instanced variant.
    /// </summary>
    public const string InstanceAttribute = "instanceTransform";

    /// <summary>
    /// GLSL wants the version directive first, so the define follows it and the body carries
    /// neither.
    /// </summary>
    public static string Vertex(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + VertexBody;

    public static string Fragment => "#version 330\n" + FragmentBody;

    /// <summary>
    /// The plain branch expects mvp to include the model matrix already, while the instanced branch
    /// multiplies by the instance matrix itself, so there mvp must hold view and projection only.
    /// </summary>
    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec2 texScale;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // Non-uniform scale needs the inverse transpose to keep normals perpendicular.
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragNormal = normalize(normalMatrix * vertexNormal);
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
        }
        """;

    /// <summary>
    /// Unlit surfaces skip sun and ambient but are still fogged, and fog leaves alpha alone. The
    /// sky factor runs from 0.6 facing down to 1.0 facing up. Linear fog from 50 to 150 gives 0.5
    /// at distance 100; the 0.0001 floor avoids dividing by zero when start equals end.
    /// </summary>
    const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;       // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform int fogMode;         // 0 off, 1 linear, 2 exponential, 3 exponential squared
        uniform vec3 fogParams;      // density, start, end
        uniform int unlit;

        out vec4 finalColor;

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float sun = max(dot(n, -sunDirection), 0.0);
                // A touch more ambient from above than below keeps unlit sides readable.
                float sky = 0.8 + 0.2 * n.y;
                color = albedo.rgb * (ambientColor * sky + sunColor * sun);
            }
            float dist = length(viewPos - fragPosition);
            float fog = 0.0;
            if (fogMode == 1) fog = clamp((dist - fogParams.y) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
            else if (fogMode == 2) fog = 1.0 - exp(-fogParams.x * dist);
            else if (fogMode == 3) { float d = fogParams.x * dist; fog = 1.0 - exp(-d * d); }
            finalColor = vec4(mix(color, fogColor, fog), albedo.a);
        }
        """;
}
