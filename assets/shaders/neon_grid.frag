#version 330
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _LineColor;
uniform vec4 _BaseColor;
uniform float _LineIntensity;
uniform float _CellSize;
uniform float _LineWidth;
uniform float _MajorLineEvery;
uniform float _MajorLineBoost;
uniform float _GlowWidth;
uniform float _FadeStart;
uniform float _FadeEnd;
uniform float _WaveBoost;
uniform float _FlashBoost;

// Global values written by the game's grid effects.
uniform vec4 _BulletTimeWaveCenter;
uniform float _BulletTimeWaveRadius;
uniform float _BulletTimeWaveWidth;
uniform float _BulletTimeWaveStrength;
uniform vec4 _BulletTimeWaveCenter2;
uniform float _BulletTimeWaveRadius2;
uniform float _BulletTimeWaveWidth2;
uniform float _BulletTimeWaveStrength2;
uniform float _GridFlashIntensity;

out vec4 finalColor;

#include "common.glsl"

// Anti-aliased grid coverage: lines keep their world width up close and fade to their average far away,
// so the horizon shimmers neither with moire nor with flicker.
float GridLines(vec2 p, float width, vec2 deriv)
{
    vec2 drawWidth = clamp(vec2(width), deriv, vec2(0.5));
    vec2 aa = deriv * 1.5;
    vec2 uv = 1.0 - abs(fract(p) * 2.0 - 1.0);
    vec2 g = smoothstep(drawWidth + aa, drawWidth - aa, uv);
    g *= clamp(width / drawWidth, 0.0, 1.0);
    g = mix(g, vec2(width), clamp(deriv * 2.0 - 1.0, 0.0, 1.0));
    return mix(g.x, 1.0, g.y);
}

float Wave(vec2 p, vec4 center, float radius, float width, float strength)
{
    if (radius <= 0.0 || strength <= 0.0) return 0.0;
    float d = abs(length(p - center.xz) - radius);
    float w = max(width, 1e-3);
    // A soft band, brightest on the ring.
    return strength * exp(-(d * d) / (w * w) * 2.0);
}

void main()
{
    vec3 n = normalize(fragNormal);
    if (WORLD_BACK_FACE) n = -n;
    // Floors use x-z, walls the plane they face.
    vec2 plane = abs(n.y) > 0.5 ? fragWorldPos.xz : (abs(n.x) > abs(n.z) ? fragWorldPos.zy : fragWorldPos.xy);
    float cell = max(_CellSize, 1e-3);
    vec2 p = plane / cell;
    float width = clamp(_LineWidth / cell, 0.0005, 0.5);
    // One derivative serves both line sets and the glow's fade.
    vec2 deriv = fwidth(p);
    float minor = GridLines(p, width, deriv);
    float majorEvery = max(_MajorLineEvery, 1.0);
    float major = GridLines(p / majorEvery, width * 1.6 / majorEvery, deriv / majorEvery);

    // Soft glow around the lines, from the distance to the nearest line in world units.
    vec2 q = abs(fract(p + 0.5) - 0.5) * cell;
    float dLine = min(q.x, q.y);
    float glowFade = clamp(1.0 - (deriv.x + deriv.y) * 1.5, 0.0, 1.0);
    float g = max(1.0 - dLine / max(_GlowWidth * 3.0, 1e-3), 0.0);
    float glow = g * g * g * 0.3 * glowFade;

    float dist = length(fragWorldPos.xz - _WorldSpaceCameraPos.xz);
    float fade = 1.0 - smoothstep(_FadeStart, _FadeEnd, dist);

    float wave = Wave(fragWorldPos.xz, _BulletTimeWaveCenter, _BulletTimeWaveRadius, _BulletTimeWaveWidth, _BulletTimeWaveStrength)
               + Wave(fragWorldPos.xz, _BulletTimeWaveCenter2, _BulletTimeWaveRadius2, _BulletTimeWaveWidth2, _BulletTimeWaveStrength2);
    float flash = max(_GridFlashIntensity, 0.0);
    float boost = 1.0 + _WaveBoost * wave + _FlashBoost * flash;

    float shadow = MainLightShadow(fragWorldPos, n);
    vec3 l = -_MainLightDir;
    vec3 lit = Ambient(n) + _MainLightColor * max(dot(n, l), 0.0) * shadow + PointLights(fragWorldPos, n);

    vec3 line = _LineColor.rgb * _LineIntensity;
    float lines = max(minor, major * _MajorLineBoost) + glow;
    // Lines are emissive; shadows still dim them a little so figures stand on the floor.
    vec3 emission = line * lines * boost * mix(0.3, 1.0, shadow) * fade;
    // The band and the flash also wash the floor between the lines; far away it takes a faint haze of the line colour.
    vec3 floorColor = _BaseColor.rgb * lit + _LineColor.rgb * (0.18 * wave + 0.08 * flash);
    // Toward the horizon the lines average into a haze of their colour that glows at the far edge.
    // It peaks where the lines are gone and thins out again further on, so the floor's far edge never shows.
    float horizon = smoothstep(_FadeStart, _FadeEnd, dist) * (1.0 - smoothstep(_FadeEnd, _FadeEnd * 1.6, dist));
    vec3 haze = _LineColor.rgb * horizon * horizon * _LineIntensity * 0.22;
    vec3 c = floorColor + emission + haze;
    finalColor = vec4(ApplyFog(c, fragWorldPos), 1.0);
}
