// Engine values shared by the lit shaders. The world is left-handed (y up, +z forward); every vector here is in it.
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _CameraForward;
uniform vec3 _MainLightDir;      // the direction the light travels
uniform vec3 _MainLightColor;    // colour × intensity; black without a main light
uniform vec3 _AmbientColor;
uniform vec4 _FogParams;         // x: on, y: start, z: end
uniform vec3 _FogColor;
uniform vec4 _Time;              // game seconds: (t / 20, t, 2t, 3t)
uniform float _RealTime;         // unscaled seconds
uniform int _PointLightCount;
uniform vec4 _PointLightPos[4];  // xyz position, w range
uniform vec4 _PointLightColor[4];

uniform sampler2DShadow _ShadowMap0;
uniform sampler2DShadow _ShadowMap1;
uniform vec4 _ShadowParams;      // x: cascades (0 = off), y: strength, z: 1 / map size, w: soft
uniform vec4 _ShadowSplit;       // x: split depth, y: shadow distance, z/w: world size of a texel per cascade
uniform float _ReceiveShadows;
in vec3 fragShadow0;             // shadow-map coordinates of each cascade, from the vertex shader
in vec3 fragShadow1;

// Programs built for one shadow setting define SHADOW_CASCADES (0, 1 or 2) and SHADOW_SOFT (0 or 1), and only that
// setting's lookups are compiled: a software rasterizer runs both sides of a branch, so a uniform that turns lookups
// off saves nothing there. Without the defines the uniforms choose, as before.

// The view mirrors z for the GPU, so GL calls the world's front faces back faces.
#define WORLD_BACK_FACE gl_FrontFacing

float ShadowFromMap(sampler2DShadow map, vec3 p)
{
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Each lookup compares four texels and blends them (linear filtering on a depth-compare sampler).
#ifdef SHADOW_SOFT
#if SHADOW_SOFT == 0
    return texture(map, p);
#endif
#else
    if (_ShadowParams.w < 0.5) return texture(map, p);
#endif
    // Soft: four such lookups around the point widen the edge to about three texels.
    float t = _ShadowParams.z * 0.75;
    return 0.25 * (texture(map, p + vec3(-t, -t, 0.0)) + texture(map, p + vec3(t, -t, 0.0))
                 + texture(map, p + vec3(-t, t, 0.0)) + texture(map, p + vec3(t, t, 0.0)));
}

// 1 = lit, 0 = fully shadowed (after strength).
float MainLightShadow(vec3 worldPos, vec3 normal)
{
#ifdef SHADOW_CASCADES
#if SHADOW_CASCADES == 0
    return 1.0;
#endif
#endif
    if (_ShadowParams.x < 0.5 || _ReceiveShadows < 0.5) return 1.0;
    float depth = dot(worldPos - _WorldSpaceCameraPos, _CameraForward);
    if (depth > _ShadowSplit.y) return 1.0;
#ifdef SHADOW_CASCADES
#if SHADOW_CASCADES == 1
    float lit = ShadowFromMap(_ShadowMap0, fragShadow0);
#else
    float lit = depth > _ShadowSplit.x ? ShadowFromMap(_ShadowMap1, fragShadow1) : ShadowFromMap(_ShadowMap0, fragShadow0);
#endif
#else
    float lit = _ShadowParams.x > 1.5 && depth > _ShadowSplit.x ? ShadowFromMap(_ShadowMap1, fragShadow1) : ShadowFromMap(_ShadowMap0, fragShadow0);
#endif
    // Fade out over the last tenth of the distance instead of ending on a line.
    float fade = clamp((_ShadowSplit.y - depth) / (_ShadowSplit.y * 0.1), 0.0, 1.0);
    return mix(1.0, lit, _ShadowParams.y * fade);
}

vec3 Ambient(vec3 n)
{
    // Brighter from above, darker from the floor: cheap shape without an environment map.
    return _AmbientColor * mix(0.55, 1.0, n.y * 0.5 + 0.5);
}

vec3 PointLights(vec3 worldPos, vec3 n)
{
    vec3 sum = vec3(0.0);
    if (_PointLightCount == 0) return sum;
    for (int i = 0; i < _PointLightCount; i++)
    {
        vec3 d = _PointLightPos[i].xyz - worldPos;
        float dist = length(d);
        float r = _PointLightPos[i].w;
        float att = clamp(1.0 - dist / r, 0.0, 1.0);
        sum += _PointLightColor[i].rgb * (att * att) * max(dot(n, d / max(dist, 1e-4)), 0.0);
    }
    return sum;
}

// Diffuse and specular light on a surface: x = the light (rgb), plus the specular in its own vec3.
void Lighting(vec3 worldPos, vec3 n, vec3 v, float smoothness, out vec3 diffuse, out vec3 specular)
{
    vec3 l = -_MainLightDir;
    float shadow = MainLightShadow(worldPos, n);
    // A little wrap keeps the dark side of the figures readable.
    float ndl = clamp((dot(n, l) + 0.2) / 1.2, 0.0, 1.0);
    diffuse = Ambient(n) + _MainLightColor * ndl * shadow + PointLights(worldPos, n);
    vec3 h = normalize(l + v);
    float power = mix(8.0, 160.0, smoothness);
    specular = _MainLightColor * pow(max(dot(n, h), 0.0), power) * smoothness * 0.6 * shadow * step(0.0, dot(n, l));
}

vec3 ApplyFog(vec3 color, vec3 worldPos)
{
    if (_FogParams.x < 0.5) return color;
    float d = length(worldPos - _WorldSpaceCameraPos);
    float f = clamp((d - _FogParams.y) / max(_FogParams.z - _FogParams.y, 1e-3), 0.0, 1.0);
    return mix(color, _FogColor, f);
}
