{
  "name": "Effect/Particle",
  "tags": { "RenderType": "Transparent" },
  "queue": "Transparent",
  "properties": {
    "_MainTex": { "type": "texture" },
    "_TintColor": { "type": "color", "default": [1, 1, 1, 1] },
    "_SrcBlend": { "type": "float", "default": 5 },
    "_DstBlend": { "type": "float", "default": 10 },
    "_ZWrite": { "type": "float", "default": 0 },
    "_Stretch": { "type": "float", "default": 0 }
  },
  "passes": [{
    "name": "Particles",
    "state": { "blend": ["_SrcBlend", "_DstBlend"], "zWrite": "_ZWrite", "cull": "Off" },
    "vertex": [
      "in vec3 a_Position;",
      "in vec2 a_Uv;",
      "in vec2 a_Uv2;",
      "in vec3 a_Normal;",
      "in vec4 a_Color;",
      "uniform mat4 e_Model;",
      "uniform mat4 e_View;",
      "uniform mat4 e_ViewProjection;",
      "uniform vec4 e_CameraPosition;",
      "uniform float _Stretch;",
      "out vec2 v_Uv;",
      "out vec4 v_Color;",
      "void main()",
      "{",
      "    // Each particle is four vertices at its centre; the corner offset (uv2) spans the camera's plane,",
      "    // or for stretched particles the plane of their velocity (normal) facing the camera.",
      "    vec3 centre = (e_Model * vec4(a_Position, 1.0)).xyz;",
      "    vec3 right = vec3(e_View[0][0], e_View[1][0], e_View[2][0]);",
      "    vec3 up = vec3(e_View[0][1], e_View[1][1], e_View[2][1]);",
      "    if (_Stretch > 0.5)",
      "    {",
      "        vec3 axis = (e_Model * vec4(a_Normal, 0.0)).xyz;",
      "        axis = length(axis) > 1e-6 ? normalize(axis) : up;",
      "        vec3 side = cross(axis, e_CameraPosition.xyz - centre);",
      "        right = length(side) > 1e-6 ? normalize(side) : right;",
      "        up = axis;",
      "    }",
      "    v_Uv = a_Uv;",
      "    v_Color = a_Color;",
      "    gl_Position = e_ViewProjection * vec4(centre + right * a_Uv2.x + up * a_Uv2.y, 1.0);",
      "}"
    ],
    "fragment": [
      "uniform sampler2D _MainTex;",
      "uniform vec4 _TintColor;",
      "in vec2 v_Uv;",
      "in vec4 v_Color;",
      "out vec4 o_Color;",
      "void main() { o_Color = texture(_MainTex, v_Uv) * v_Color * _TintColor; }"
    ]
  }]
}
