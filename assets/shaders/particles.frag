#version 330
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _RendererColor;

out vec4 finalColor;

void main()
{
    vec4 c = fragColor * _Color * texture(_MainTex, fragTexCoord) * _RendererColor;
    if (c.a <= 0.002) discard;
    finalColor = c;
}
