#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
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
uniform mat4 matNormal;
#endif

uniform mat4 _ShadowMatrix0;
uniform mat4 _ShadowMatrix1;
uniform vec4 _ShadowSplit;
out vec3 fragShadow0;
out vec3 fragShadow1;
out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragObjectPos;

void main()
{
#ifdef INSTANCING
    fragInstance0 = instanceData0;
    fragInstance1 = instanceData1;
    fragInstance2 = instanceData2;
    fragInstance3 = instanceData3;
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
    // Shadow-map coordinates per vertex (the light's projection is affine, so they interpolate exactly), pushed
    // out along the normal by a texel and a half against acne.
    fragShadow0 = (_ShadowMatrix0 * vec4(world.xyz + fragNormal * (_ShadowSplit.z * 1.5), 1.0)).xyz;
    fragShadow1 = (_ShadowMatrix1 * vec4(world.xyz + fragNormal * (_ShadowSplit.w * 1.5), 1.0)).xyz;

    fragTexCoord = vertexTexCoord;
    fragColor = vertexTangent;
    fragObjectPos = vertexPosition;
}
