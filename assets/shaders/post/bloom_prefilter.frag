#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec2 _TexelSize;       // of the source
uniform vec4 _BloomThreshold;  // x: threshold, y: knee, z: clamp
out vec4 finalColor;

vec3 Prefilter(vec3 c)
{
    float brightness = max(c.r, max(c.g, c.b));
    float knee = _BloomThreshold.y;
    // Soft knee: no hard edge where brightness crosses the threshold.
    float soft = clamp(brightness - _BloomThreshold.x + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-5);
    float contribution = max(soft, brightness - _BloomThreshold.x) / max(brightness, 1e-5);
    return c * contribution;
}

void main()
{
    // Four bilinear taps average a 4×4 block while halving the size.
    vec2 o = _TexelSize;
    vec3 c = texture(_MainTex, fragTexCoord + vec2(-o.x, -o.y)).rgb + texture(_MainTex, fragTexCoord + vec2(o.x, -o.y)).rgb
           + texture(_MainTex, fragTexCoord + vec2(-o.x, o.y)).rgb + texture(_MainTex, fragTexCoord + vec2(o.x, o.y)).rgb;
    c = min(c * 0.25, vec3(_BloomThreshold.z));
    finalColor = vec4(Prefilter(c), 1.0);
}
