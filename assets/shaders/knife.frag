#version 330
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragObjectPos;

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform vec4 _EmissionColor;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _RimIntensity;
uniform float _DissolveEnabled;
uniform float _DissolveAmount;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeWidth;
uniform float _DissolveNoiseScale;
uniform float _GlitchEnabled;
uniform float _NoiseIntensity;
uniform vec4 _GlitchColor;

out vec4 finalColor;

#include "common.glsl"

float Hash3(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }

float ValueNoise(vec3 p)
{
    vec3 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(Hash3(i), Hash3(i + vec3(1, 0, 0)), f.x), mix(Hash3(i + vec3(0, 1, 0)), Hash3(i + vec3(1, 1, 0)), f.x), f.y);
    float b = mix(mix(Hash3(i + vec3(0, 0, 1)), Hash3(i + vec3(1, 0, 1)), f.x), mix(Hash3(i + vec3(0, 1, 1)), Hash3(i + vec3(1, 1, 1)), f.x), f.y);
    return mix(a, b, f.z);
}

void main()
{
    vec3 emission = _EmissionColor.rgb;
    if (_DissolveEnabled > 0.5)
    {
        // Object-space noise, so the cut stays on the blade as it moves.
        vec3 q = fragObjectPos * _DissolveNoiseScale;
        float noise = ValueNoise(q) * 0.65 + ValueNoise(q * 2.3 + 5.1) * 0.35;
        float amount = clamp(_DissolveAmount, 0.0, 1.0) * 1.02;
        if (noise < amount) discard;
        float edge = 1.0 - smoothstep(0.0, max(_DissolveEdgeWidth, 1e-3), noise - amount);
        emission += _DissolveEdgeColor.rgb * edge * step(0.001, amount);
    }
    vec3 n = normalize(fragNormal);
    if (WORLD_BACK_FACE) n = -n;
    vec3 v = normalize(_WorldSpaceCameraPos - fragWorldPos);
    vec4 albedo = _BaseColor * texture(_MainTex, fragTexCoord) * fragColor;
    vec3 diffuse, specular;
    Lighting(fragWorldPos, n, v, 0.8, diffuse, specular);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), max(_RimPower, 0.01)) * _RimIntensity;
    vec3 c = albedo.rgb * diffuse + specular + emission + _RimColor.rgb * rim * 0.25;
    if (_GlitchEnabled > 0.5 && _NoiseIntensity > 0.0)
    {
        // Colour bands that crawl along the blade and flicker.
        float band = step(0.55, fract(fragObjectPos.y * 9.0 + fragObjectPos.z * 9.0 - _RealTime * 6.0));
        float flicker = step(0.35, fract(sin(floor(_RealTime * 24.0) * 91.7) * 43758.5453));
        c = mix(c, _GlitchColor.rgb * (0.6 + flicker), band * clamp(_NoiseIntensity, 0.0, 1.0) * 0.75);
    }
    finalColor = vec4(ApplyFog(c, fragWorldPos), albedo.a);
}
