#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;   // the engine's float vertex colour (may exceed 1)

#ifdef INSTANCING
layout(location = 10) in mat4 instanceTransform;
uniform mat4 _ViewProjection;
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragObjectPos;

void main()
{
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    // Rotation and scale without shear: the inverse transpose is the matrix with each column over its squared length.
    mat3 m = mat3(instanceTransform);
    fragNormal = normalize(m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]))));
    gl_Position = _ViewProjection * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragWorldPos = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexTangent;
    fragObjectPos = vertexPosition;
}
