#version 330
// Star and confetti sprites: camera-facing quads with a colour per vertex (the particle's).
// @VertexInputs
out vec2 vUv;
out vec4 vColor;
void main()
{
    vUv = aUv;
    vColor = aColor * aTint;
    gl_Position = uViewProj * (pineconeModel() * vec4(aPosition, 1.0));
}
