namespace Backroads.Engine.Rendering;

/// <summary>
/// The GLSL 330 programs of the volume's effects. Each draws one full-screen quad: the picture comes in as
/// <c>texture0</c> at <c>fragTexCoord</c> (v = 1 at the top of the screen, as in the 3D view).
/// </summary>
internal static class PostShaderSource
{
    public const string Vertex = """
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

    const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    /// <summary>The texel under uv, unfiltered, held at the edges as clamped sampling is.</summary>
    const string Nearest = """
        vec4 nearest(sampler2D t, vec2 uv)
        {
            ivec2 size = textureSize(t, 0);
            return texelFetch(t, clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1), 0);
        }

        """;

    /// <summary>Wraps a game's fragment body with the inputs every full-screen shader gets.</summary>
    public static string FullScreen(string body) => Head + """
        uniform float _Time;
        uniform vec4 _ScreenParams;

        """ + body;

    /// <summary>
    /// The depth of field's blur at quarter size, straight from the full picture and its depth: a 12-tap disc as
    /// wide as the pixel's blur radius (0..1 of the widest, kept in alpha), in which a sharper sample counts only
    /// as far as its own radius reaches, so sharp things don't smear over what lies behind them.
    /// </summary>
    public const string DofBlur = Head + Nearest + """
        uniform sampler2D depthTex;
        uniform vec2 clip;          // near, far
        uniform float focus;        // metres
        uniform float cocScale;     // thin lens: radius in pixels per unit of |d - focus| / d
        uniform float maxCoc;       // pixels of the full picture
        uniform int gaussian;
        uniform vec2 texel;         // of the full picture
        // Golden-angle spiral: tap i (1..11) at radius sqrt(i / 12) and angle i x 2.39996.
        const vec2 taps[11] = vec2[](
            vec2(-0.212859, 0.194998),
            vec2(0.035689, -0.406685),
            vec2(0.304223, 0.396797),
            vec2(-0.568526, -0.100557),
            vec2(0.544636, -0.346465),
            vec2(-0.183555, 0.682867),
            vec2(-0.352039, -0.677792),
            vec2(0.766960, 0.280070),
            vec2(-0.800497, 0.330461),
            vec2(0.386890, -0.826831),
            vec2(0.286575, 0.913532));
        const float tapRadius[11] = float[](0.288675, 0.408248, 0.500000, 0.577350, 0.645497, 0.707107, 0.763763, 0.816497, 0.866025, 0.912871, 0.957427);
        float coc(vec2 uv)
        {
            // Depth is never filtered: a mean of two depths across an edge is a depth of neither.
            float z = nearest(depthTex, uv).r * 2.0 - 1.0;
            float d = 2.0 * clip.x * clip.y / (clip.y + clip.x - z * (clip.y - clip.x));
            float c = gaussian == 1
                ? clamp(abs(d - focus) / max(focus, 0.1), 0.0, 1.0) * maxCoc
                : cocScale * abs(d - focus) / max(d, 0.0001);
            return min(c, maxCoc);
        }
        void main()
        {
            float r0 = coc(fragTexCoord);
            vec3 sum = texture(texture0, fragTexCoord).rgb;
            float wsum = 1.0;
            for (int i = 0; i < 11; i++)
            {
                float r = tapRadius[i] * r0;
                vec2 uv = fragTexCoord + taps[i] * r0 * texel;
                float w = clamp(coc(uv) - r + 1.0, 0.0, 1.0);
                sum += texture(texture0, uv).rgb * w;
                wsum += w;
            }
            finalColor = vec4(sum / wsum, r0 / max(maxCoc, 0.0001));
        }
        """;

    /// <summary>Four bilinear taps a texel of the source apart: the average of a 4x4 block.</summary>
    const string Box4 = """
        uniform vec2 texel;         // of the source
        vec3 box4()
        {
            return (texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                  + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)).rgb
                  + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)).rgb
                  + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)).rgb) * 0.25;
        }

        """;

    /// <summary>
    /// Bloom's first step: an 8x8 box (sixteen bilinear taps, each the mean of a 2x2 block) down to eighth size,
    /// keeping only what is brighter than the threshold.
    /// </summary>
    public const string BloomPrefilter = Head + """
        uniform vec2 texel;         // of the source
        uniform float threshold;
        void main()
        {
            vec3 c = vec3(0.0);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                    c += texture(texture0, fragTexCoord + texel * vec2(float(x) * 2.0 - 3.0, float(y) * 2.0 - 3.0)).rgb;
            c *= 1.0 / 16.0;
            float br = max(c.r, max(c.g, c.b));
            float knee = threshold * 0.5 + 0.0001;
            float soft = clamp(br - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            float keep = max(soft, br - threshold) / max(br, 0.0001);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    /// <summary>A 4x4 box down to half size.</summary>
    public const string Downsample = Head + Box4 + """
        void main() { finalColor = vec4(box4(), 1.0); }
        """;

    /// <summary>A tent filter up to double size, mixed by the scatter over the level below.</summary>
    public const string Upsample = Head + """
        uniform vec2 texel;
        uniform float scatter;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(0.5, -0.5)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(-0.5, 0.5)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(0.5, 0.5)).rgb;
            // Drawn over the level below with alpha blending: each level is the sharper one mixed toward the blurrier.
            finalColor = vec4(c * 0.25, scatter);
        }
        """;

    /// <summary>
    /// The one full-size pass: lens distortion, chromatic aberration, camera motion blur (each pixel's depth puts
    /// it back where the last frame's camera saw it; the picture is sampled along the way between), the depth of
    /// field's blur, the bloom's glow, then the vignette.
    /// </summary>
    public const string Uber = Head + Nearest + UberBody;

    /// <summary>
    /// The composite with a feature's step in it: <paramref name="step"/> defines <c>vec2 compositeUv(vec2 uv)</c>,
    /// which moves where the picture is read before the lens distortion, and <c>vec3 compositeColor(vec3 col, vec2 uv)</c>,
    /// which changes the colour before the vignette (uv is where the picture was read; texture0 is the picture).
    /// </summary>
    public static string UberWith(string step) => Head + """
        #define COMPOSITE_STEP 1
        uniform float _Time;
        uniform vec4 _ScreenParams;

        """ + step + "\n" + Nearest + UberBody;

    const string UberBody = """
        uniform sampler2D depthTex;
        uniform mat4 reproject;     // this frame's clip space to the last frame's
        uniform float motion;       // 0 without motion blur
        uniform float motionMax;    // the longest smear, as a share of the screen
        uniform sampler2D blurTex;
        uniform float maxCoc;       // pixels of the full picture; 0 without depth of field
        uniform sampler2D bloomTex;
        uniform float bloomIntensity;
        uniform vec3 bloomTint;
        uniform float distortion;
        uniform float distortionScale;
        uniform vec2 distortionCenter;
        uniform float chroma;
        uniform float vignette;
        uniform float vignetteSmoothness;
        uniform vec3 vignetteColor;
        uniform vec2 vignetteCenter;
        uniform float aspect;
        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef COMPOSITE_STEP
            uv = compositeUv(uv);
        #endif
            if (distortion != 0.0)
            {
                vec2 p = (uv - distortionCenter) / distortionScale;
                vec2 pa = p * vec2(aspect, 1.0);
                uv = distortionCenter + p * (1.0 + distortion * 0.5 * dot(pa, pa));
            }
            vec3 col;
            if (chroma > 0.0)
            {
                vec2 d = (uv - 0.5) * chroma * 0.04;
                col = vec3(texture(texture0, uv - d).r, texture(texture0, uv).g, texture(texture0, uv + d).b);
            }
            else col = texture(texture0, uv).rgb;
            if (motion > 0.0)
            {
                float d = nearest(depthTex, uv).r;
                vec4 prev = reproject * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
                vec2 puv = prev.w > 0.0 ? prev.xy / prev.w * 0.5 + 0.5 : uv;
                vec2 v = (uv - puv) * motion;
                float len = length(v);
                if (len > motionMax) v *= motionMax / len;
                if (len > 0.0005)
                {
                    // Nearest texels: a smear needs no filtering, and unfiltered reads of a float target are far cheaper.
                    col += nearest(texture0, uv - v * 0.5).rgb + nearest(texture0, uv - v * 0.25).rgb
                         + nearest(texture0, uv + v * 0.25).rgb + nearest(texture0, uv + v * 0.5).rgb;
                    col *= 0.2;
                }
            }
            if (maxCoc > 0.0)
            {
                // The sharp picture where the blur radius is under a pixel, the blurred one beyond.
                vec4 b = texture(blurTex, uv);
                col = mix(col, b.rgb, clamp((b.a * maxCoc - 0.5) / 1.5, 0.0, 1.0));
            }
            if (bloomIntensity > 0.0) col += texture(bloomTex, uv).rgb * bloomIntensity * bloomTint;
        #ifdef COMPOSITE_STEP
            col = compositeColor(col, uv);
        #endif
            if (vignette > 0.0)
            {
                vec2 dv = abs(fragTexCoord - vignetteCenter) * vignette * 3.0;
                dv.x *= aspect;
                float f = pow(clamp(1.0 - dot(dv, dv), 0.0, 1.0), vignetteSmoothness * 5.0);
                col = mix(vignetteColor, col, f);
            }
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>A plain copy.</summary>
    public const string Copy = Head + """
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;
}
