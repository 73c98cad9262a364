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
    // 0 at the centre, 1 at the diamond's corners (the quad's corners in texture space).
    float reach = length(fragTexCoord * 2.0 - 1.0) * 0.70710678;
    float shape = _UseTexture > 0.5 ? texture(_MainTex, fragTexCoord).a : 1.0 - smoothstep(0.35, 0.75, reach);
    finalColor = vec4(_Color.rgb * fragColor.rgb, shape * fragColor.a * _Color.a);
}
