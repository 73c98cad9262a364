#version 330
// The camera blur's round: each pixel the mean of nine taps _BlurRadius texels apart.
#pragma blend off
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurRadius = 1.0;

out vec4 finalColor;

void main()
{
    vec2 step = _MainTex_TexelSize.xy * _BlurRadius;
    vec4 sum = vec4(0.0);
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            sum += texture(_MainTex, fragTexCoord + vec2(x, y) * step);
        }
    }

    finalColor = sum / 9.0;
}
