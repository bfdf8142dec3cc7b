#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexTangent;   // the engine's float vertex colour (may exceed 1)

#ifdef INSTANCING
layout(location = 9) in mat4 instanceTransform;
// Per-instance property values (colours, packed floats), handed to the fragment shader unchanged.
layout(location = 5) in vec4 instanceData0;
layout(location = 6) in vec4 instanceData1;
layout(location = 7) in vec4 instanceData2;
layout(location = 8) in vec4 instanceData3;
flat out vec4 fragInstance0;
flat out vec4 fragInstance1;
flat out vec4 fragInstance2;
flat out vec4 fragInstance3;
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
    fragInstance0 = instanceData0;
    fragInstance1 = instanceData1;
    fragInstance2 = instanceData2;
    fragInstance3 = instanceData3;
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
