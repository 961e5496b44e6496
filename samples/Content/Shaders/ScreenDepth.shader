{
  // Replacement shader of the depth camera: every opaque surface writes its depth (0 near, 1 far) into
  // the colour channels, packed over red and green for 16 bits of precision in an 8-bit target.
  "name": "Hidden/HV/ScreenDepth",
  "tags": { "RenderType": "Opaque" },
  "passes": [{
    "name": "Depth",
    "state": { "blend": "Off", "zWrite": "On", "zTest": "LessEqual", "cull": "Back" },
    "vertex": [
      "in vec3 a_Position;",
      "uniform mat4 e_ModelViewProjection;",
      "void main() { gl_Position = e_ModelViewProjection * (e_SkinMatrix() * vec4(a_Position, 1.0)); }"
    ],
    "fragment": [
      "out vec4 o_Color;",
      "void main()",
      "{",
      "    float d = gl_FragCoord.z;",
      "    float high = floor(d * 255.0) / 255.0;",
      "    o_Color = vec4(high, (d - high) * 255.0, 0.0, 1.0);",
      "}"
    ]
  }]
}
