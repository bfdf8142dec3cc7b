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
    finalColor = vec4(ApplyFog(c, fragWorldPos), albedo.a);
}
