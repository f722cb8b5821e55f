#version 330
// The dark background and the reveal flash: the quad's corners are the screen's, just behind the near plane, so that
// it covers the whole picture whatever the camera and lies in front of everything drawn before it.
// @VertexInputs
out vec2 vScreen;
out vec4 vColor;
void main()
{
    vScreen = aPosition.xy;
    vColor = aTint;
    gl_Position = vec4(aPosition.xy, -0.9999, 1.0);
}
