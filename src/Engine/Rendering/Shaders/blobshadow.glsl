#version 330
// Blob shadows: darkens the ground with the vertex alpha over a soft round falloff (or _MainTex's alpha when
// _UseTexture is 1), on top of opaque geometry, without writing depth.
#pragma queue 2900
#pragma blend alpha
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _UseTexture;

out vec4 finalColor;

void main()
{
    vec2 d = fragTexCoord * 2.0 - 1.0;
    float falloff = clamp(1.0 - length(d), 0.0, 1.0);
    float shape = _UseTexture > 0.5 ? texture(_MainTex, fragTexCoord).a : smoothstep(0.0, 0.6, falloff);
    finalColor = vec4(_Color.rgb * fragColor.rgb, shape * fragColor.a * _Color.a);
}
