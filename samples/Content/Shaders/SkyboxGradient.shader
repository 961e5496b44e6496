{
  "name": "Skybox/Gradient",
  "tags": { "RenderType": "Background" },
  "queue": "Background",
  "properties": {
    "_SkyColor": { "type": "color", "default": [0.35, 0.55, 0.85, 1] },
    "_HorizonColor": { "type": "color", "default": [0.8, 0.85, 0.9, 1] },
    "_GroundColor": { "type": "color", "default": [0.3, 0.28, 0.25, 1] }
  },
  "passes": [{
    "name": "Sky",
    "state": { "zWrite": "Off", "zTest": "LessEqual", "cull": "Off" },
    "vertex": [
      "in vec3 a_Position;",
      "uniform mat4 e_ModelViewProjection;",
      "out vec3 v_Direction;",
      "void main()",
      "{",
      "    v_Direction = a_Position;",
      "    // On the far plane wherever it is drawn, so everything opaque stays in front.",
      "    gl_Position = (e_ModelViewProjection * vec4(a_Position, 1.0)).xyww;",
      "}"
    ],
    "fragment": [
      "uniform vec4 _SkyColor;",
      "uniform vec4 _HorizonColor;",
      "uniform vec4 _GroundColor;",
      "in vec3 v_Direction;",
      "out vec4 o_Color;",
      "void main()",
      "{",
      "    float y = normalize(v_Direction).y;",
      "    o_Color = y >= 0.0 ? mix(_HorizonColor, _SkyColor, y) : mix(_HorizonColor, _GroundColor, -y);",
      "}"
    ]
  }]
}
