#version 330
// A plain copy of a full-screen pass's source.
#pragma blend off
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;

uniform sampler2D _MainTex;

out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord);
}
