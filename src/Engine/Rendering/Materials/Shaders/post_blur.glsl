#version 330
// One direction of a 9-tap Gaussian blur (run twice, across then down).
#pragma blend off
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Direction;

out vec4 finalColor;

void main()
{
    vec2 step = _Direction.xy * _MainTex_TexelSize.xy;
    // Five weights of a 9-tap kernel, merged into bilinear pairs.
    vec3 c = texture(_MainTex, fragTexCoord).rgb * 0.2270270270;
    c += texture(_MainTex, fragTexCoord + step * 1.3846153846).rgb * 0.3162162162;
    c += texture(_MainTex, fragTexCoord - step * 1.3846153846).rgb * 0.3162162162;
    c += texture(_MainTex, fragTexCoord + step * 3.2307692308).rgb * 0.0702702703;
    c += texture(_MainTex, fragTexCoord - step * 3.2307692308).rgb * 0.0702702703;
    finalColor = vec4(c, 1.0);
}
