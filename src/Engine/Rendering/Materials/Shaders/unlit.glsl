#version 330
// Unlit opaque surface: albedo from _MainTex, _Color and the vertex colour, with fog.
#pragma queue Geometry
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragViewDistance;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(applyFog(albedo.rgb, fragViewDistance), 1.0);
}
