{
  "name": "Unlit/Color",
  "tags": { "RenderType": "Opaque" },
  "queue": "Geometry",
  "properties": {
    "_Color": { "type": "color", "default": [1, 1, 1, 1] },
    "_SrcBlend": { "type": "float", "default": 1 },
    "_DstBlend": { "type": "float", "default": 0 },
    "_ZWrite": { "type": "float", "default": 1 }
  },
  "passes": [{
    "name": "Unlit",
    "state": { "blend": ["_SrcBlend", "_DstBlend"], "zWrite": "_ZWrite" },
    "vertex": [
      "in vec3 a_Position;",
      "uniform mat4 e_ModelViewProjection;",
      "void main() { gl_Position = e_ModelViewProjection * (e_SkinMatrix() * vec4(a_Position, 1.0)); }"
    ],
    "fragment": [
      "uniform vec4 _Color;",
      "out vec4 o_Color;",
      "void main() { o_Color = _Color; }"
    ]
  }]
}
