#version 330
// @Lighting
in vec3 vWorld;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
uniform sampler2D _BaseMap;
uniform float _GrowthMapped;
uniform float _GrowthHeight;
out vec4 fragColor;
void main()
{
    // Nothing above the growth height; a thin glowing seam just below it shows where the building is rising.
    float below = _GrowthHeight - vWorld.y;
    if (below < 0.0) discard;
    vec4 base = vColor;
    if (_GrowthMapped > 0.5) base *= texture(_BaseMap, vUv);
    // Both faces draw, so that the walls' insides show above the cut; front faces wind clockwise (GL's back faces).
    vec3 n = normalize(gl_FrontFacing ? -vNormal : vNormal);
    vec3 lit = base.rgb * pineconeLight(vWorld, n, pineconeShadow(vWorld, n));
    float seam = 1.0 - smoothstep(0.0, 0.18, below);
    fragColor = vec4(pineconeFog(mix(lit, vec3(1.0, 0.86, 0.5), seam * 0.85), vWorld), base.a);
}
