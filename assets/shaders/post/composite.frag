#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;    // the scene, high dynamic range
uniform sampler2D _BloomTex;   // the bloom chain's top level
uniform float _BloomIntensity;
uniform float _Saturation;     // factor: 1 unchanged, 0 grey
uniform float _Contrast;       // factor: 1 unchanged
uniform float _Exposure;       // multiplier
uniform vec3 _ColorFilter;
uniform float _Tonemap;        // 1 with high dynamic range
out vec4 finalColor;

// Identity up to the knee, then a smooth roll-off to 1: dark neon stays as authored, glows saturate gently.
vec3 SoftClip(vec3 c)
{
    const float k = 0.75;
    vec3 over = max(c - k, 0.0);
    // A rational curve: slope 1 at the knee, approaching 1 from below; cheaper than an exponential.
    return min(c, vec3(k)) + over * (1.0 - k) / (over + (1.0 - k));
}

void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb + texture(_BloomTex, fragTexCoord).rgb * _BloomIntensity;
    c *= _Exposure * _ColorFilter;
    c = max(mix(vec3(0.5), c, _Contrast), 0.0);
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = max(mix(vec3(luma), c, _Saturation), 0.0);
    c = _Tonemap > 0.5 ? SoftClip(c) : clamp(c, 0.0, 1.0);
    // A touch of dither hides banding in the dark gradients.
    float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715)))) - 0.5;
    finalColor = vec4(c + noise / 255.0, 1.0);
}
