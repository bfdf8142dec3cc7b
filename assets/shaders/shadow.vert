#version 330
in vec3 vertexPosition;

#ifdef INSTANCING
layout(location = 9) in mat4 instanceTransform;
uniform mat4 _ViewProjection;
void main() { gl_Position = _ViewProjection * (instanceTransform * vec4(vertexPosition, 1.0)); }
#else
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif
