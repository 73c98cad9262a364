#version 330
// The engine's standard vertex stage: world position, normal and view distance for lighting and fog.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPosition;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out float fragViewDistance;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    // The view is rigid: the eye's distance is the length of the view-space position, without the matrix.
    fragViewDistance = distance(world.xyz, viewPosition);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
