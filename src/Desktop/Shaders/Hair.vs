#version 330
// Hair ribbons. Positions arrive already skinned (world space), so the model matrix is the identity for this
// mesh; it is applied anyway so the shader also serves meshes drawn with a transform (falling cut-off pieces).
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in vec2 vertexTexCoord2;

uniform mat4 mvp;

out vec2 fragUv;
out vec2 fragUv2;
out vec4 fragColor;

void main()
{
    fragUv = vertexTexCoord;
    fragUv2 = vertexTexCoord2;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
