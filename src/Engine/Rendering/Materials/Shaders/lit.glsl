#version 330
// Lit opaque surface: albedo from _MainTex, _Color and the vertex colour; one directional light, ambient, fog.
#pragma queue Geometry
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

// A shadow map's light view (the engine's ShadowMap): white where the light passes, black under a caster. Surfaces
// below the altitude darken to _shadowAlpha where the map is black.
uniform float _ShadowOn;
uniform sampler2D _ShadowMapTex;
uniform vec4 _LightViewProj0;
uniform vec4 _LightViewProj1;
uniform vec4 _LightViewProj3;
uniform float _ShadowAltitude;
uniform float _shadowAlpha;
uniform float _ShadowEdge;

float shadowFactor(vec3 p)
{
    if (_ShadowOn < 0.5 || p.y > _ShadowAltitude)
    {
        return 1.0;
    }

    vec4 w = vec4(p, 1.0);
    vec2 uv = vec2(dot(_LightViewProj0, w), dot(_LightViewProj1, w)) / max(dot(_LightViewProj3, w), 1e-5);
    // The map's border is never drawn into: outside the drawn square the light passes.
    if (uv.x < _ShadowEdge || uv.x > 1.0 - _ShadowEdge || uv.y < _ShadowEdge || uv.y > 1.0 - _ShadowEdge)
    {
        return 1.0;
    }

    return mix(_shadowAlpha, 1.0, texture(_ShadowMapTex, uv).r);
}

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec3 lit = albedo.rgb * (ambientColor.rgb + lightColor.rgb * diffuse) * shadowFactor(fragPosition);
#ifdef TOVRIN_BLENDED
    finalColor = vec4(applyFog(lit, fragViewDistance), albedo.a);
#else
    finalColor = vec4(applyFog(lit, fragViewDistance), 1.0);
#endif
}
