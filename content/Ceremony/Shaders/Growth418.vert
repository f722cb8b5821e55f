#version 330
// The growth material: the lit surface of the building, cut at a world height that rises with the ceremony.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec2 aUv;
// Each instance's object-to-world matrix, one row per attribute (as the scene's own surfaces take it).
layout(location = 5) in vec4 aModel0;
layout(location = 6) in vec4 aModel1;
layout(location = 7) in vec4 aModel2;
layout(location = 8) in vec4 aModel3;
uniform mat4 uViewProj;
out vec3 vWorld;
out vec3 vNormal;
out vec2 vUv;
void main()
{
    mat4 model = mat4(aModel0, aModel1, aModel2, aModel3);
    vec4 world = model * vec4(aPosition, 1.0);
    vWorld = world.xyz;
    vNormal = mat3(transpose(inverse(model))) * aNormal;
    vUv = aUv;
    gl_Position = uViewProj * world;
}
