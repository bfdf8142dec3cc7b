#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec2 _TexelSize;   // of the source
out vec4 finalColor;

void main()
{
    // Dual-filter downsample: centre and four diagonal bilinear taps.
    vec2 o = _TexelSize;
    vec3 c = texture(_MainTex, fragTexCoord).rgb * 4.0;
    c += texture(_MainTex, fragTexCoord + vec2(-o.x, -o.y)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(o.x, -o.y)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(-o.x, o.y)).rgb;
    c += texture(_MainTex, fragTexCoord + vec2(o.x, o.y)).rgb;
    finalColor = vec4(c / 8.0, 1.0);
}
