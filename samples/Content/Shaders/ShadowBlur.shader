{
  // One direction of the separable blur of the wide map; offsets is two texels along x or y.
  "name": "Hidden/QM/ShadowBlur",
  "passes": [{
    "name": "Blur",
    "state": { "blend": "Off", "zWrite": "Off", "zTest": "Always", "cull": "Off" },
    "vertex": [
      "in vec3 a_Position;",
      "out vec2 v_Uv;",
      "void main()",
      "{",
      "    v_Uv = a_Position.xy * 0.5 + 0.5;",
      "    gl_Position = vec4(a_Position.xy, 0.0, 1.0);",
      "}"
    ],
    "fragment": [
      "uniform sampler2D _MainTex;",
      "uniform vec4 offsets;",
      "in vec2 v_Uv;",
      "out vec4 o_Color;",
      "void main()",
      "{",
      "    vec2 d = offsets.xy;",
      "    o_Color = texture(_MainTex, v_Uv) * 0.4",
      "        + (texture(_MainTex, v_Uv + d * 0.5) + texture(_MainTex, v_Uv - d * 0.5)) * 0.2",
      "        + (texture(_MainTex, v_Uv + d) + texture(_MainTex, v_Uv - d)) * 0.1;",
      "}"
    ]
  }]
}
