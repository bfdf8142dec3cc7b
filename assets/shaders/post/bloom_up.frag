#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec2 _TexelSize;   // of the source (the smaller level)
uniform float _Scatter;
out vec4 finalColor;

void main()
{
    // Dual-filter upsample: a tent of eight taps, added onto the larger level by the blend state.
    vec2 o = _TexelSize;
    vec3 c = texture(_MainTex, fragTexCoord + vec2(-o.x * 2.0, 0.0)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(-o.x, o.y)).rgb * 2.0;
    c += texture(_MainTex, fragTexCoord + vec2(0.0, o.y * 2.0)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(o.x, o.y)).rgb * 2.0;
    c += texture(_MainTex, fragTexCoord + vec2(o.x * 2.0, 0.0)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(o.x, -o.y)).rgb * 2.0;
    c += texture(_MainTex, fragTexCoord + vec2(0.0, -o.y * 2.0)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(-o.x, -o.y)).rgb * 2.0;
    finalColor = vec4(c / 12.0 * _Scatter, 1.0);
}
