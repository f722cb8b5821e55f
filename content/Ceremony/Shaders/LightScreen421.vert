#version 330
// The dark background and the reveal flash: a quad at z = 1 in front of the camera that covers the whole screen.
layout(location = 0) in vec3 aPosition;
out vec2 vScreen;
void main()
{
    vScreen = aPosition.xy;
    gl_Position = vec4(aPosition.xy, 0.0, 1.0);
}
