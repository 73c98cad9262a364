#version 330
// Motion blur by frame blending: the new frame over what the last frames left, by the blur amount.
#pragma blend off
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform sampler2D _HistoryTex;
uniform float _Amount;

out vec4 finalColor;

void main()
{
    vec3 current = texture(_MainTex, fragTexCoord).rgb;
    vec3 history = texture(_HistoryTex, fragTexCoord).rgb;
    finalColor = vec4(mix(current, history, clamp(_Amount, 0.0, 0.95)), 1.0);
}
