#version 330
// The growth material: the lit surface of the building, cut at a world height that rises with the ceremony.
// @VertexInputs
out vec3 vWorld;
out vec3 vNormal;
out vec2 vUv;
out vec4 vColor;
void main()
{
    mat4 model = pineconeModel();
    vec4 world = model * vec4(aPosition, 1.0);
    vWorld = world.xyz;
    vNormal = pineconeNormal(model, aNormal);
    vUv = aUv;
    vColor = aColor * aTint;
    gl_Position = uViewProj * world;
}
