#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorldPos;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _RendererColor;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _FogParams;
uniform vec3 _FogColor;

out vec4 finalColor;

void main()
{
    vec4 c = _Color * texture(_MainTex, fragTexCoord) * fragColor * _RendererColor;
    if (_FogParams.x > 0.5)
    {
        float d = length(fragWorldPos - _WorldSpaceCameraPos);
        c.rgb = mix(c.rgb, _FogColor, clamp((d - _FogParams.y) / max(_FogParams.z - _FogParams.y, 1e-3), 0.0, 1.0));
    }
    finalColor = c;
}
