#version 330
// Bloom's first pass: keeps what is brighter than the threshold (a soft knee), at a lower resolution.
#pragma blend off
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Threshold;
uniform float _Knee;

out vec4 finalColor;

void main()
{
    // Four bilinear taps average a 4x4 block, so small highlights do not flicker as they move.
    vec2 d = _MainTex_TexelSize.xy;
    vec3 c = texture(_MainTex, fragTexCoord + vec2(-d.x, -d.y)).rgb
           + texture(_MainTex, fragTexCoord + vec2(d.x, -d.y)).rgb
           + texture(_MainTex, fragTexCoord + vec2(-d.x, d.y)).rgb
           + texture(_MainTex, fragTexCoord + vec2(d.x, d.y)).rgb;
    c *= 0.25;
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - _Threshold + _Knee, 0.0, 2.0 * _Knee);
    soft = soft * soft / (4.0 * _Knee + 1e-4);
    float contribution = max(soft, brightness - _Threshold) / max(brightness, 1e-4);
    finalColor = vec4(c * contribution, 1.0);
}
