#version 330
// The last pass: the scene (averaged down when it was drawn above the screen's resolution), plus bloom, then the
// colour grading (exposure, white balance, contrast, saturation) and the vignette.
#pragma blend off
#pragma zwrite off
#pragma cull off
in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BloomTex;
uniform float _BloomIntensity;
uniform float _Supersample;
uniform float _Grading;
uniform float _Exposure;
uniform float _Contrast;
uniform float _Saturation;
uniform vec4 _ColorFilter;
uniform float _Vignette;

out vec4 finalColor;

vec3 scene()
{
    if (_Supersample < 0.5) {
        return texture(_MainTex, fragTexCoord).rgb;
    }
    // Drawn larger than the screen: four bilinear taps half a texel out average each screen pixel's samples.
    vec2 d = _MainTex_TexelSize.xy * 0.5 * _Supersample;
    return 0.25 * (texture(_MainTex, fragTexCoord + vec2(-d.x, -d.y)).rgb
                 + texture(_MainTex, fragTexCoord + vec2(d.x, -d.y)).rgb
                 + texture(_MainTex, fragTexCoord + vec2(-d.x, d.y)).rgb
                 + texture(_MainTex, fragTexCoord + vec2(d.x, d.y)).rgb);
}

void main()
{
    vec3 c = scene();
    c += texture(_BloomTex, fragTexCoord).rgb * _BloomIntensity;
    if (_Grading > 0.5) {
        c *= exp2(_Exposure);
        c *= _ColorFilter.rgb;
        c = (c - 0.5) * _Contrast + 0.5;
        float luma = dot(max(c, 0.0), vec3(0.2126, 0.7152, 0.0722));
        c = mix(vec3(luma), c, _Saturation);
    }
    if (_Vignette > 0.0) {
        vec2 p = fragTexCoord - 0.5;
        c *= 1.0 - _Vignette * smoothstep(0.2, 0.8, dot(p, p) * 2.0);
    }
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
