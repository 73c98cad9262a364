#version 330
// Lit blended surface drawn after the opaque ones, far to near, without writing depth: the lit surface's body
// (lit.glsl) with its alpha kept.
#pragma queue Transparent
#pragma blend alpha
#pragma zwrite off
#define TOVRIN_BLENDED
