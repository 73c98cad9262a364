#version 330
// A caster seen from the light: black on the shadow map's white, whatever its own material.
#pragma queue Geometry
#pragma cull off
out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
}
