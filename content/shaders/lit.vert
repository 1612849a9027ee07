#version 330
// The world's forward shader: positions, normals and lighting in world space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float tiling;

out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;

void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragUv = vertexTexCoord * tiling;  // exact here: texture coordinates are linear across a triangle
    fragNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
