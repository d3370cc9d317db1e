using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A soft drop shadow under a tray's tool. After every frame it follows the tool's meshes halfway in x and z,
    /// keeps its own height, shrinks to 80 % and fades to 60 % as the tool lifts 0.1 above where it rested.
    /// </summary>
    public class ToolGUIShadow : Behaviour
    {
        /// <summary>The tray object whose meshes cast the shadow.</summary>
        public Transform toolBase;

        private MeshRenderer[] _rendererToFollow = Array.Empty<MeshRenderer>();
        private Material _material;
        private int _alphaID;
        private float _originalBoundsY;
        private Vector3 _originalPos, _originalCastingSize, _originalScale;
        private bool _captured;

        public Material shadowMaterial => _material;
        public float alpha => _material != null ? _material.GetFloat(_alphaID) : 1f;

        protected override void OnCreate() => Capture();

        protected override void OnAfterFrame()
        {
            if (!_captured && !Capture()) return;
            if (!CombinedBounds(out var bounds)) return;
            float lift = Math.Clamp(bounds.center.Y - _originalBoundsY, 0f, 1f) / 0.1f;
            float l01 = Math.Clamp(lift, 0f, 1f);
            transform.position = Vector3.Lerp(_originalPos, new Vector3(bounds.center.X, _originalPos.Y, bounds.center.Z), 0.5f);
            var size = _originalCastingSize * bounds.size * Mathx.Lerp(1f, 0.8f, l01);
            transform.localScale = new Vector3(MathF.Max(size.X, 0.7f * _originalScale.X), _originalScale.Y, MathF.Max(size.Z, 0.7f * _originalScale.Z));
            _material?.SetFloat(_alphaID, Mathx.Lerp(1f, 0.6f, l01));
        }

        protected override void OnDestroyed()
        {
            // the material instance is this shadow's own; nothing else holds it
            _material = null;
        }

        /// <summary>Takes the followed meshes, the own material and the rest pose; false while there is no tool to follow.</summary>
        private bool Capture()
        {
            if (_captured) return true;
            if (toolBase == null) return false;
            _captured = true;
            _alphaID = Shader.PropertyToID("_Alpha");
            var own = GetComponent<Renderer>();
            if (own != null && own.sharedMaterial != null)
            {
                own.sharedMaterial = new Material(own.sharedMaterial) { name = own.sharedMaterial.name + " (shadow)" };
                _material = own.sharedMaterial;
                _material.SetFloat(_alphaID, 1f);
            }
            else Log.Warning($"{sceneObject.name}: a tray shadow without a renderer and material; it only moves.");
            _rendererToFollow = toolBase.sceneObject.GetComponentsInChildren<MeshRenderer>();
            _originalPos = transform.position;
            _originalScale = transform.localScale;
            if (!CombinedBounds(out var b)) { Log.Warning($"{sceneObject.name}: the tray shadow's tool has no meshes to follow."); return true; }
            _originalBoundsY = b.center.Y;
            var s = b.size;
            _originalCastingSize = new Vector3(s.X > 0f ? _originalScale.X / s.X : 0f, s.Y > 0f ? _originalScale.Y / s.Y : 0f, s.Z > 0f ? _originalScale.Z / s.Z : 0f);
            return true;
        }

        private bool CombinedBounds(out Bounds bounds)
        {
            bounds = default;
            bool any = false;
            var list = _rendererToFollow;
            for (int i = 0; i < list.Length; i++)
            {
                var r = list[i];
                if (r == null || r.mesh == null) continue;
                var rb = r.bounds;
                if (!any) { bounds = rb; any = true; }
                else bounds.Encapsulate(rb);
            }
            return any;
        }
    }
}
