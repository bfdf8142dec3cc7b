#version 330
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _RimIntensity;
uniform vec4 _EmissionColor;
uniform float _Smoothness;
uniform float _GlitchEnabled;
uniform float _NoiseIntensity;
uniform vec4 _GlitchColor;

out vec4 finalColor;

#include "common.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    if (WORLD_BACK_FACE) n = -n;
    vec3 v = normalize(_WorldSpaceCameraPos - fragWorldPos);
    vec4 albedo = _BaseColor * texture(_MainTex, fragTexCoord) * fragColor;
    vec3 diffuse, specular;
    Lighting(fragWorldPos, n, v, _Smoothness, diffuse, specular);
    // Fresnel rim: the silhouette glows whatever the lighting, which is what reads on a dark arena.
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), max(_RimPower, 0.01)) * _RimIntensity;
    vec3 c = albedo.rgb * diffuse + specular + _RimColor.rgb * rim + _EmissionColor.rgb;
    if (_GlitchEnabled > 0.5 && _NoiseIntensity > 0.0)
    {
        // Horizontal world-space slices, re-rolled about 20 times a second: some drop out, some flare in the glitch colour.
        float tick = floor(_RealTime * 20.0);
        float slice = floor(fragWorldPos.y * 14.0);
        float r = fract(sin(slice * 13.1 + tick * 7.7) * 43758.5453);
        float strength = clamp(_NoiseIntensity, 0.0, 1.0);
        if (r < 0.18 * strength) discard;
        float band = step(1.0 - 0.6 * strength, r);
        c = mix(c, _GlitchColor.rgb * (0.7 + 0.6 * fract(r * 17.0)), band);
    }
    finalColor = vec4(ApplyFog(c, fragWorldPos), albedo.a);
}
