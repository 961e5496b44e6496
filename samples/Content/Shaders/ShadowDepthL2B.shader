{
  // The remaining casters on top of the static ones in the wide map.
  "name": "Hidden/QM/ShadowDepthL2B",
  "tags": { "RenderType": "Opaque" },
  "levels": [{
    "lod": 100,
    "tags": { "RenderType": "Opaque" },
    "passes": [{
      "name": "ShadowCaster",
      "state": { "blend": "Off", "zWrite": "On", "zTest": "LessEqual", "cull": "Off" },
      "vertex": [
        "in vec3 a_Position;",
        "uniform mat4 e_Model;",
        "uniform mat4 e_View;",
        "uniform mat4 e_Projection;",
        "uniform vec4 _LightFarReciprocal;",
        "out float v_Depth;",
        "void main()",
        "{",
        "    vec4 view = e_View * (e_Model * (e_SkinMatrix() * vec4(a_Position, 1.0)));",
        "    v_Depth = clamp(view.z * _LightFarReciprocal.y, 0.0, 1.0);",
        "    gl_Position = e_Projection * view;",
        "}"
      ],
      "fragment": [
        "in float v_Depth;",
        "out vec4 o_Color;",
        "void main() { o_Color = vec4(1.0 - v_Depth, 1.0, 0.0, 1.0); }"
      ]
    }]
  }]
}
