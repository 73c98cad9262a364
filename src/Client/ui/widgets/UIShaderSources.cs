using Tovrin.Engine.UI;

/// <summary>
/// The UI's own shaders: the one-pass text outline and the grey picture. The outline reads a disc of the glyph's
/// coverage around each texel of the grown quad; the grey one desaturates while its switch is on.
/// </summary>
public static class UIShaderSources
{
    public const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float PixelSnap;
        uniform float _ImageGray;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (PixelSnap > 0.5 && _ImageGray > 0.5)
            {
                float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = vec3(g) * 0.85;
            }
            finalColor = c;
        }
        """;

    // The glyph's own rectangle in the font texture comes in the second and third channels; every sample stays in it
    // (half a texel in, so the filter never reaches the next cell), so a wide outline shows no neighbouring glyph.
    public const string OutlineEx = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragTexCoord1;
        in vec2 fragTexCoord2;
        uniform sampler2D texture0;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        vec2 lo;
        vec2 hi;
        float coverage(vec2 p)
        {
            if (p.x < lo.x || p.y < lo.y || p.x > hi.x || p.y > hi.y) return 0.0;
            vec2 halfTexel = 0.5 * _MainTex_TexelSize.xy;
            vec2 mid = 0.5 * (lo + hi);
            return texture(texture0, clamp(p, min(lo + halfTexel, mid), max(hi - halfTexel, mid))).a;
        }
        void main()
        {
            lo = min(fragTexCoord1, fragTexCoord2);
            hi = max(fragTexCoord1, fragTexCoord2);
            if (hi.x <= lo.x && hi.y <= lo.y)
            {
                // No rectangle came with the vertex: the whole texture is the glyph's.
                lo = vec2(0.0);
                hi = vec2(1.0);
            }
            float glyph = coverage(fragTexCoord);
            float ring = 0.0;
            for (int k = 0; k < 16; k++)
            {
                float a = 6.2831853 * float(k) / 16.0;
                vec2 d = vec2(cos(a), sin(a)) * _MainTex_TexelSize.xy * _OutlineWidth;
                ring = max(ring, coverage(fragTexCoord + d));
                ring = max(ring, coverage(fragTexCoord + d * 0.66));
                ring = max(ring, coverage(fragTexCoord + d * 0.33));
            }
            vec3 rgb = mix(_OutlineColor.rgb, fragColor.rgb, glyph);
            float alpha = max(glyph, ring * _OutlineColor.a) * fragColor.a;
            finalColor = vec4(rgb, alpha);
        }
        """;

    public static void Register()
    {
        UiShaders.Register(UGUISprite.GrayShader, Grey);
        UiShaders.Register(J8.UI.Outline.ShaderName, OutlineEx);
    }
}
