#version 330
// A caster seen from the light: black on the shadow map's white, whatever its own material. The character shader's
// body (character.glsl) supplies the vertex stage, so a skinned caster stands in its pose and not its bind pose.
#pragma queue Geometry
#pragma cull off
#define TOVRIN_CASTER
