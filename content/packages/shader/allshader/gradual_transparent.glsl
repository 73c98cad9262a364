#version 330
// What stands between the camera and the player: the lit surface drawn see-through at _MinTransparent opacity.
#pragma queue Transparent
#pragma blend alpha
#pragma zwrite off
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
uniform float _MinTransparent;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec3 lit = albedo.rgb * (ambientColor.rgb + lightColor.rgb * diffuse);
    finalColor = vec4(applyFog(lit, fragViewDistance), clamp(_MinTransparent, 0.0, 1.0) * albedo.a);
}
