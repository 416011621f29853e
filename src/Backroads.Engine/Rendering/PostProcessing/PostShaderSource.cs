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
    /// How much of the red and blue channels the chromatic fringes take from the quarter-size effects: none where a
    /// fringe is under half a pixel of the full picture (the centre stays sharp), all of them beyond a pixel and a half.
    /// Worked out alike in the quarter-size pass and the composite, so the two agree on the share.
    /// </summary>
    const string Fringe = """
        uniform float chroma;       // 0 without chromatic aberration
        uniform vec2 pictureTexel;  // one texel of the full picture
        vec2 fringeOffset(vec2 uv) { return (uv - 0.5) * chroma * 0.04; }
        float fringeShare(vec2 uv) { return clamp(length(fringeOffset(uv) / pictureTexel) - 0.5, 0.0, 1.0); }

        """;

    /// <summary>
    /// The soft effects at quarter size in one pass, straight from the full picture and its depth: the depth of
    /// field's blur (a 7-tap disc as wide as the pixel's blur radius, in which a sharper sample counts only as far as
    /// its own radius reaches, so sharp things don't smear over what lies behind them), the camera motion smear (the
    /// pixel's depth puts it back where the last frame's camera saw it), the chromatic fringes' red and blue, and the
    /// bloom's glow. It stores what the composite adds over the sharp picture: rgb is the soft colour already
    /// weighted by its share (plus the glow), alpha the share (0 sharp, 1 soft). Weighted colours filter correctly
    /// when the composite reads them bilinear.
    /// </summary>
    public const string SoftEffects = Head + Nearest + Fringe + """
        uniform sampler2D depthTex;
        uniform vec2 clip;          // near, far
        uniform float focus;        // metres
        uniform float cocScale;     // thin lens: radius in pixels per unit of |d - focus| / d
        uniform float maxCoc;       // pixels of the full picture; 0 without depth of field
        uniform int gaussian;
        uniform mat4 reproject;     // this frame's clip space to the last frame's
        uniform float motion;       // 0 without motion blur
        uniform float motionMax;    // the longest smear, as a share of the screen
        uniform sampler2D bloomTex;
        uniform float bloomIntensity;
        uniform vec3 bloomTint;
        // Golden-angle spiral: tap i (1..6) at radius sqrt(i / 7) and angle i x 2.39996. Six are enough here: the
        // composite reads the result bilinear at four times the size, which smooths what the taps leave between them.
        const vec2 taps[6] = vec2[](
            vec2(-0.278698, 0.255312),
            vec2(0.046728, -0.532476),
            vec2(0.398322, 0.519530),
            vec2(-0.744375, -0.131660),
            vec2(0.713096, -0.453630),
            vec2(-0.240330, 0.894083));
        const float tapRadius[6] = float[](0.377964, 0.534522, 0.654654, 0.755929, 0.845154, 0.925820);
        float coc(float raw)
        {
            float z = raw * 2.0 - 1.0;
            float d = 2.0 * clip.x * clip.y / (clip.y + clip.x - z * (clip.y - clip.x));
            float c = gaussian == 1
                ? clamp(abs(d - focus) / max(focus, 0.1), 0.0, 1.0) * maxCoc
                : cocScale * abs(d - focus) / max(d, 0.0001);
            return min(c, maxCoc);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            // Depth is never filtered: a mean of two depths across an edge is a depth of neither.
            float raw = nearest(depthTex, uv).r;
            vec3 c = texture(texture0, uv).rgb;
            float share = 0.0;
            if (maxCoc > 0.0)
            {
                float r0 = coc(raw);
                // The sharp picture where the blur radius is under half a pixel, the blurred one from two pixels on.
                share = clamp((r0 - 0.5) / 1.5, 0.0, 1.0);
                if (share > 0.0)
                {
                    float wsum = 1.0;
                    for (int i = 0; i < 6; i++)
                    {
                        float r = tapRadius[i] * r0;
                        vec2 tuv = uv + taps[i] * r0 * pictureTexel;
                        float w = clamp(coc(nearest(depthTex, tuv).r) - r + 1.0, 0.0, 1.0);
                        c += texture(texture0, tuv).rgb * w;
                        wsum += w;
                    }
                    c /= wsum;
                }
            }
            if (motion > 0.0)
            {
                vec4 prev = reproject * vec4(uv * 2.0 - 1.0, raw * 2.0 - 1.0, 1.0);
                vec2 puv = prev.w > 0.0 ? prev.xy / prev.w * 0.5 + 0.5 : uv;
                vec2 v = (uv - puv) * motion;
                float len = length(v);
                if (len > motionMax) v *= motionMax / len;
                // A smear under a pixel stays sharp; from four pixels (one texel here) on it is all smear.
                float smear = clamp((length(v / pictureTexel) - 1.0) / 3.0, 0.0, 1.0);
                if (smear > 0.0)
                {
                    c = (c + texture(texture0, uv - v * 0.5).rgb + texture(texture0, uv - v * 0.25).rgb
                           + texture(texture0, uv + v * 0.25).rgb + texture(texture0, uv + v * 0.5).rgb) * 0.2;
                    share = max(share, smear);
                }
            }
            vec3 s = c * share;
            if (chroma > 0.0)
            {
                // The fringes' red and blue take what the blur left of their channels.
                float f = max(share, fringeShare(uv)) - share;
                if (f > 0.0)
                {
                    vec2 d = fringeOffset(uv);
                    s.r += texture(texture0, uv - d).r * f;
                    s.b += texture(texture0, uv + d).b * f;
                }
            }
            if (bloomIntensity > 0.0) s += texture(bloomTex, uv).rgb * bloomIntensity * bloomTint;
            finalColor = vec4(s, share);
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
    /// The one full-size pass: lens distortion, the sharp picture under the quarter-size soft effects (or the bloom's
    /// glow alone when nothing else is soft), then the vignette. Two reads of the picture at most (the sharp one and a
    /// feature step's own), one of the small soft target.
    /// </summary>
    public const string Uber = Head + Fringe + UberBody;

    /// <summary>
    /// The composite with a feature's step in it: <paramref name="step"/> defines <c>vec2 compositeUv(vec2 uv)</c>,
    /// which moves where the picture is read before the lens distortion, and <c>vec3 compositeColor(vec3 col, vec2 uv)</c>,
    /// which changes the colour before the vignette (uv is where the picture was read; texture0 is the picture).
    /// </summary>
    public static string UberWith(string step) => Head + """
        #define COMPOSITE_STEP 1
        uniform float _Time;
        uniform vec4 _ScreenParams;

        """ + step + "\n" + Fringe + UberBody;

    const string UberBody = """
        uniform sampler2D softTex;
        uniform int soft;           // 1 when the quarter-size soft effects ran
        uniform sampler2D bloomTex;
        uniform float bloomIntensity; // > 0 for the glow alone, without the soft effects
        uniform vec3 bloomTint;
        uniform float distortion;
        uniform float distortionScale;
        uniform vec2 distortionCenter;
        uniform float vignette;
        uniform float vignetteSmoothness;
        uniform vec3 vignetteColor;
        uniform vec2 vignetteCenter;
        uniform float aspect;
        // The fringes' share as the soft target's filtering blends it from its texels' centres: worked out at the full
        // size instead, its bends would not match what the small target carries and leave faint rings.
        float filteredFringeShare(vec2 uv)
        {
            ivec2 size = textureSize(softTex, 0);
            vec2 t = uv * vec2(size) - 0.5;
            vec2 i = floor(t), f = t - i;
            vec2 c0 = (clamp(i, vec2(0.0), vec2(size - 1)) + 0.5) / vec2(size);
            vec2 c1 = (clamp(i + 1.0, vec2(0.0), vec2(size - 1)) + 0.5) / vec2(size);
            return mix(mix(fringeShare(c0), fringeShare(vec2(c1.x, c0.y)), f.x),
                       mix(fringeShare(vec2(c0.x, c1.y)), fringeShare(c1), f.x), f.y);
        }
        void main()
        {
            float keep = 1.0;       // how much of the picture the vignette leaves
            if (vignette > 0.0)
            {
                vec2 dv = abs(fragTexCoord - vignetteCenter) * vignette * 3.0;
                dv.x *= aspect;
                keep = pow(clamp(1.0 - dot(dv, dv), 0.0, 1.0), vignetteSmoothness * 5.0);
            }
            // Where the vignette covers everything no read is needed: a strong one blacks out much of the screen.
            if (keep <= 0.0)
            {
                finalColor = vec4(vignetteColor, 1.0);
                return;
            }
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
            vec3 col = texture(texture0, uv).rgb;
            if (soft == 1)
            {
                // The soft colour comes weighted by its share: green by the blur's, red and blue by the fringes' too.
                vec4 s = texture(softTex, uv);
                float rb = chroma > 0.0 ? max(s.a, filteredFringeShare(uv)) : s.a;
                col = col * (1.0 - vec3(rb, s.a, rb)) + s.rgb;
            }
            else if (bloomIntensity > 0.0) col += texture(bloomTex, uv).rgb * bloomIntensity * bloomTint;
        #ifdef COMPOSITE_STEP
            col = compositeColor(col, uv);
        #endif
            if (vignette > 0.0) col = mix(vignetteColor, col, keep);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>A plain copy.</summary>
    public const string Copy = Head + """
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;
}
