#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexTangent;   // the engine's float vertex colour (may exceed 1)

#ifdef INSTANCING
layout(location = 10) in mat4 instanceTransform;
uniform mat4 _ViewProjection;
#else
uniform mat4 mvp;
uniform mat4 matModel;
#endif

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragWorldPos;

void main()
{
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    gl_Position = _ViewProjection * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragTexCoord = vertexTexCoord;
    fragColor = vertexTangent;
    fragWorldPos = world.xyz;
}
