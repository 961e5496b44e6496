{
  // Copies the wide map as the static casters left it.
  "name": "Hidden/QM/ShadowBackup",
  "passes": [{
    "name": "Backup",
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
      "in vec2 v_Uv;",
      "out vec4 o_Color;",
      "void main() { o_Color = texture(_MainTex, v_Uv); }"
    ]
  }]
}
