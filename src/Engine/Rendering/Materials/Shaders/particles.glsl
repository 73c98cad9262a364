#version 330
// Particles: the vertex colour (start colour over life) times _Color, over a soft round spot, or over _MainTex when
// _UseTexture is 1. Both faces draw; depth is tested, never written. The blend comes from the shader's name.
#pragma queue Transparent
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragViewDistance;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _UseTexture;

out vec4 finalColor;

void main()
{
    vec2 d = fragTexCoord * 2.0 - 1.0;
    float spot = clamp(1.0 - dot(d, d), 0.0, 1.0);
    vec4 shape = _UseTexture > 0.5 ? texture(_MainTex, fragTexCoord) : vec4(1.0, 1.0, 1.0, spot * spot);
    vec4 c = shape * _Color * fragColor;
#ifdef TOVRIN_ADDITIVE
    // Added light is not fogged towards the fog's colour, which would brighten the distance.
    finalColor = c;
#else
    finalColor = vec4(applyFog(c.rgb, fragViewDistance), c.a);
#endif
}
