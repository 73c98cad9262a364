#version 330
// Characters: vertices moved on the GPU by up to four of 64 bone matrices (a plain mesh when boneCount is 0),
// lit like Tovrin/Lit, then the characters' material effects: _AddColor added (hit flash), _GrayFactor and
// _GrayWeaponFactor towards gray (death, gray weapon), _Alpha by screen-door dither (fading without blending),
// is_avatar leaving out fog (models in UI views). TOVRIN_CASTER (the shadow caster) draws it black.
// The renderer compiles variants for meshes whose vertices use fewer bone slots: TOVRIN_SKIN_0 (drawn unskinned),
// TOVRIN_SKIN_1, TOVRIN_SKIN_2. Every fetch of a bone matrix is per vertex, and a slot left out had weight 0, so a
// variant draws the same picture with less work; without a variant keyword all four slots are read.
#pragma vertex
#pragma queue Geometry

#if defined(TOVRIN_SKIN_0)
#define SKIN_SLOTS 0
#elif defined(TOVRIN_SKIN_1)
#define SKIN_SLOTS 1
#elif defined(TOVRIN_SKIN_2)
#define SKIN_SLOTS 2
#else
#define SKIN_SLOTS 4
#endif

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;

uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matViewProjection;
uniform vec3 viewPosition;
// In world space: the renderer has folded the model's placement into each bone's matrix.
uniform mat4 boneMatrices[64];
uniform int boneCount;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out float fragViewDistance;

void main()
{
    vec4 local = vec4(vertexPosition, 1.0);
    // The model's placement, or for a skinned vertex the blend of its bones' matrices, which hold that placement.
    mat4 place = matModel;
    mat3 turn = mat3(matNormal);
#if SKIN_SLOTS > 0
    // Bone matrices are affine: their last row is 0 0 0 and a corner that is 1 or a rounding from it. The upper three
    // rows and the corner are read; the blend's zeros stay zeros.
    ivec4 ids = ivec4(vertexBoneIds);
    vec4 weights = vertexBoneWeights;
    mat4 skin;
    for (int c = 0; c < 4; c++)
    {
        skin[c] = vec4(boneMatrices[ids.x][c].xyz * weights.x
#if SKIN_SLOTS > 1
            + boneMatrices[ids.y][c].xyz * weights.y
#endif
#if SKIN_SLOTS > 2
            + boneMatrices[ids.z][c].xyz * weights.z
            + boneMatrices[ids.w][c].xyz * weights.w
#endif
            , 0.0);
    }

    skin[3].w = boneMatrices[ids.x][3].w * weights.x
#if SKIN_SLOTS > 1
        + boneMatrices[ids.y][3].w * weights.y
#endif
#if SKIN_SLOTS > 2
        + boneMatrices[ids.z][3].w * weights.z
        + boneMatrices[ids.w][3].w * weights.w
#endif
        ;
#if SKIN_SLOTS == 4
    // The program without a variant also draws renderers without bone matrices (the variants are only drawn with
    // them). Both sides of a branch run here, so the blend is chosen, not branched to.
    if (boneCount > 0)
#endif
    {
        place = skin;
        turn = mat3(skin);
    }
#endif

    vec4 world = place * local;
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(turn * vertexNormal);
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

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _AddColor;
uniform float _Alpha = 1.0;
uniform float _GrayFactor;
uniform float _GrayWeaponFactor;
uniform float is_avatar;
uniform vec3 lightDirection;
uniform vec4 lightColor;
uniform vec4 ambientColor;

out vec4 finalColor;

void main()
{
#ifdef TOVRIN_CASTER
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
#else
    // A 4x4 ordered dither drops a share of fragments as the alpha falls.
    float threshold = mod(dot(floor(mod(gl_FragCoord.xy, 4.0)), vec2(4.0, 1.0)) * 7.0, 16.0) / 16.0;
    if (_Alpha < 0.999 && _Alpha <= threshold)
    {
        discard;
    }

    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDirection), 0.0);
    vec3 lit = albedo.rgb * (ambientColor.rgb + lightColor.rgb * diffuse);
    float gray = dot(lit, vec3(0.299, 0.587, 0.114));
    lit = mix(lit, vec3(gray), clamp(max(_GrayFactor, _GrayWeaponFactor), 0.0, 1.0)) + _AddColor.rgb;
    finalColor = vec4(is_avatar > 0.5 ? lit : applyFog(lit, fragViewDistance), 1.0);
#endif
}
#endif
