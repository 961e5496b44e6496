{
  "name": "Hidden/Error",
  "tags": { "RenderType": "Opaque" },
  "passes": [{
    "name": "Error",
    "state": { "cull": "Off" },
    "vertex": [
      "in vec3 a_Position;",
      "uniform mat4 e_ModelViewProjection;",
      "void main() { gl_Position = e_ModelViewProjection * vec4(a_Position, 1.0); }"
    ],
    "fragment": [
      "out vec4 o_Color;",
      "void main() { o_Color = vec4(1.0, 0.0, 1.0, 1.0); }"
    ]
  }]
}
