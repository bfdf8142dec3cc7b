#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;   // the engine's float vertex colour

#ifdef INSTANCING
layout(location = 10) in mat4 instanceTransform;
uniform mat4 _ViewProjection;
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform float _GlitchEnabled;
uniform float _NoiseIntensity;
uniform float _RealTime;

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragObjectPos;

float Hash(float n) { return fract(sin(n) * 43758.5453); }

void main()
{
    vec3 pos = vertexPosition;
    if (_GlitchEnabled > 0.5 && _NoiseIntensity > 0.0)
    {
        // Horizontal slices jump sideways, re-rolled about 20 times a second.
        float tick = floor(_RealTime * 20.0);
        float slice = floor(pos.y * 12.0 + pos.z * 12.0);
        float r = Hash(slice * 13.1 + tick * 7.7);
        float jump = step(0.6, r) * (Hash(slice + tick) - 0.5);
        pos.x += jump * 0.25 * _NoiseIntensity;
    }
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(pos, 1.0);
    // Rotation and scale without shear: the inverse transpose is the matrix with each column over its squared length.
    mat3 m = mat3(instanceTransform);
    fragNormal = normalize(m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]))));
    gl_Position = _ViewProjection * world;
#else
    vec4 world = matModel * vec4(pos, 1.0);
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(pos, 1.0);
#endif
    fragWorldPos = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexTangent;
    fragObjectPos = vertexPosition;
}
