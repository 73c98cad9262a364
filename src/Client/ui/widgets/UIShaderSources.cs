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

    public const string OutlineEx = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        void main()
        {
            float glyph = texture(texture0, fragTexCoord).a;
            float ring = 0.0;
            for (int k = 0; k < 16; k++)
            {
                float a = 6.2831853 * float(k) / 16.0;
                vec2 d = vec2(cos(a), sin(a)) * _MainTex_TexelSize.xy;
                ring = max(ring, texture(texture0, fragTexCoord + d * _OutlineWidth).a);
                ring = max(ring, texture(texture0, fragTexCoord + d * _OutlineWidth * 0.5).a);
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
