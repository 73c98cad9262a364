#version 330
// Grass blades, lit like Tovrin/Lit: _Wight leans each blade sideways in the world by the square of its height, so
// the roots stay put while the tips sway (a grass patch's sway writes it; 15 leans a tip about 0.35 m). Both faces draw: a blade is a single sheet.
#pragma vertex
#pragma queue Geometry
#pragma cull off

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matViewProjection;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPosition;
uniform float _Wight;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out float fragViewDistance;

void main()
{
    float h = clamp(vertexPosition.y, 0.0, 1.0);
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    world.xz += vec2(0.022, 0.009) * (_Wight * h * h);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragViewDistance = distance(world.xyz, viewPosition);
    gl_Position = matViewProjection * world;
}
#endif

#ifdef FRAGMENT
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in float fragViewDistance;

uniform vec4 _Color;
uniform vec3 lightDirection;
uniform vec4 lightColor;
uniform vec4 ambientColor;

out vec4 finalColor;

void main()
{
    vec4 albedo = _Color * fragColor;
    // A sheet lit from either side: the face towards the light takes it.
    float diffuse = abs(dot(normalize(fragNormal), -lightDirection));
    vec3 lit = albedo.rgb * (ambientColor.rgb + lightColor.rgb * diffuse);
    finalColor = vec4(applyFog(lit, fragViewDistance), 1.0);
}
#endif
