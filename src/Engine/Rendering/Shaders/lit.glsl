#version 330
// Lit opaque surface: albedo from _MainTex, _Color and the vertex colour; one directional light, ambient, fog.
#pragma queue Geometry
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in float fragViewDistance;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec3 lightDirection;
uniform vec4 lightColor;
uniform vec4 ambientColor;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec3 lit = albedo.rgb * (ambientColor.rgb + lightColor.rgb * diffuse);
#ifdef TOVRIN_BLENDED
    finalColor = vec4(applyFog(lit, fragViewDistance), albedo.a);
#else
    finalColor = vec4(applyFog(lit, fragViewDistance), 1.0);
#endif
}
