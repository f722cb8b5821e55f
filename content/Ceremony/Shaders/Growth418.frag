#version 330
in vec3 vWorld;
in vec3 vNormal;
in vec2 vUv;
uniform vec4 _BaseColor;
uniform sampler2D _BaseMap;
uniform int uHasBaseMap;
uniform float _GrowthHeight;
uniform vec3 uSunDirection;
uniform vec3 uSunColor;
uniform vec3 uAmbient;
out vec4 fragColor;
void main()
{
    // Nothing above the growth height; a thin glowing seam just below it shows where the building is rising.
    float below = _GrowthHeight - vWorld.y;
    if (below < 0.0) discard;
    vec4 base = _BaseColor;
    if (uHasBaseMap == 1) base *= texture(_BaseMap, vUv);
    vec3 n = normalize(vNormal);
    vec3 lit = base.rgb * (uAmbient + uSunColor * max(dot(n, -uSunDirection), 0.0));
    float seam = 1.0 - smoothstep(0.0, 0.18, below);
    fragColor = vec4(mix(lit, vec3(1.0, 0.86, 0.5), seam * 0.85), base.a);
}
