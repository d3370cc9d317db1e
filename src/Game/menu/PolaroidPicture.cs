using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>Two places of an object, for the narrowest and the widest screen aspect.</summary>
    [Serializable]
    public sealed class MinMaxTransformPosition
    {
        public Transform min, max;

        /// <summary>lerp(min position, max position, t); the missing end stands for the other, none gives zero.</summary>
        public Vector3 GetPosition(float t)
        {
            if (min == null && max == null) return Vector3.Zero;
            Vector3 a = (min ?? max).position, b = (max ?? min).position;
            return Vector3.Lerp(a, b, Mathx.Clamp01(t));
        }
    }

    /// <summary>
    /// A polaroid card on the character-select table: it carries a character in front of a two-colour gradient
    /// backdrop, tilts a step further at every throw-in, is picked by its touch collider, and has a cover (the tint
    /// overlay) that hides it while new cards arrive and then fades away.
    /// </summary>
    public class PolaroidPicture : MasterBehaviour
    {
        public MinMaxTransformPosition aspectPositions = new MinMaxTransformPosition();
        /// <summary>Placed by aspect and scaled by the aspect multiplier.</summary>
        public Transform aspectMoveTransform;
        /// <summary>The tilting transform that also carries the character.</summary>
        public Transform parentTransform;
        public Collider touchCollider;
        /// <summary>Tilts in degrees, stepped through one per throw-in.</summary>
        public float[] toggleRotations = { -10f, 10f };
        public MeshRenderer frameRenderer;
        public MeshRenderer backgroundRenderer;
        /// <summary>Holds the backdrop mesh (the shared one until the card makes its own copy).</summary>
        public MeshRenderer backgroundMeshFilter;
        /// <summary>The cover; its material's "_Alpha" (and colour alpha) is the cover's opacity.</summary>
        public MeshRenderer tintOverlayRenderer;
        /// <summary>
        /// The card as the stencil transition into the salon reads it, as a card lying on a table: its up along the
        /// table's normal, its forward down the picture. None: the holder.
        /// </summary>
        public Transform stencilTransform;

        public Mesh _backgroundMesh;
        public Color32[] _backgroundMeshColor;
        public int _toggleRotationIndex;
        public Quaternion _initialRotation = Quaternion.Identity;
        public bool _hasMaterialInstance;
        public float _alpha;
        public bool _fadeOutOverlayTint;
        public float _fadeOutStartTime;
        public float _fadeOutTintDuration;
        /// <summary>The card may be picked and enlarged by touch.</summary>
        [NonSerialized] public bool canResizeOnTouch = true;
        public MainMenuCharacterLoader _characterLoader;

        public static readonly int AlphaId = Shader.PropertyToID("_Alpha");
        private bool _placed;

        protected override void OnCreate()
        {
            if (parentTransform != null) _initialRotation = parentTransform.rotation;
        }

        public override void Setup()
        {
            PlaceByAspect();
            _characterLoader = MainMenuManager.Instance?.characterLoader;
        }

        /// <summary>Places the card for the shared screen aspect and scales it by the aspect multiplier (once).</summary>
        public void PlaceByAspect()
        {
            if (_placed || aspectMoveTransform == null) return;
            _placed = true;
            if (aspectPositions != null && (aspectPositions.min != null || aspectPositions.max != null))
                aspectMoveTransform.position = aspectPositions.GetPosition(SharedGameState.deviceAspectNormalized);
            aspectMoveTransform.localScale *= SharedGameState.deviceAspectMultiplier;
        }

        public override void Tick()
        {
            if (!_fadeOutOverlayTint) return;
            float t = _fadeOutTintDuration > 0f ? Mathx.Clamp01((Time.time - _fadeOutStartTime) / _fadeOutTintDuration) : 1f;
            var curve = (_characterLoader ?? MainMenuManager.Instance?.characterLoader)?.cardsRampFadeCurve;
            SetTintOverlay(1f - (curve != null ? curve.Evaluate(t) : t));
        }

        // ---- cover ----

        public void SetTintOverlay(float alpha)
        {
            _alpha = alpha;
            if (tintOverlayRenderer == null) return;
            var m = tintOverlayRenderer.material; // the card's own copy from the first write on
            if (m == null) return;
            m.SetFloat(AlphaId, alpha);
            var c = m.color;
            c.a = alpha;
            m.color = c;
            _hasMaterialInstance = true;
        }

        public void StartFadeOutTint(float duration)
        {
            _fadeOutStartTime = Time.time;
            _fadeOutTintDuration = duration;
            _fadeOutOverlayTint = true;
        }

        public void StopFadeOutTint() => _fadeOutOverlayTint = false;

        public bool AlphaIsZero() => tintOverlayRenderer == null || !tintOverlayRenderer.enabled || Mathx.Approximately(_alpha, 0f);

        public bool AlphaIsOne() => tintOverlayRenderer != null && tintOverlayRenderer.enabled && Mathx.Approximately(_alpha, 1f);

        /// <summary>Switches the cover on or off (the loader's reveal).</summary>
        public void SetOverlayEnabled(bool on)
        {
            if (tintOverlayRenderer != null) tintOverlayRenderer.enabled = on;
        }

        // ---- tilt ----

        public void SetNextToggleRotation()
        {
            if (toggleRotations == null || toggleRotations.Length == 0) { _toggleRotationIndex = 0; return; }
            _toggleRotationIndex = (_toggleRotationIndex + 1) % toggleRotations.Length;
        }

        public void SetToCurrentToggleRotation()
        {
            if (parentTransform == null) return;
            parentTransform.rotation = Quat.AngleAxis(GetCurrentRotationAngle(), Vec.Forward);
        }

        public void SetInitialRotation()
        {
            if (parentTransform != null) parentTransform.rotation = _initialRotation;
        }

        public float GetCurrentRotationAngle()
        {
            if (toggleRotations == null || toggleRotations.Length == 0) return 0f;
            return toggleRotations[Math.Clamp(_toggleRotationIndex, 0, toggleRotations.Length - 1)];
        }

        // ---- backdrop ----

        /// <summary>Makes the card's own copy of the backdrop mesh (the first time) and colours it.</summary>
        public void GenerateBackgroundMesh(Color32 topColor, Color32 bottomColor)
        {
            if (_backgroundMesh == null)
            {
                var shared = backgroundMeshFilter?.mesh;
                if (shared == null)
                {
                    Log.Warning($"{this}: no backdrop mesh to colour; the card keeps its plain backdrop.");
                    return;
                }
                var m = new Mesh { name = shared.name + " (card)" };
                m.vertices = (Vector3[])shared.vertices.Clone();
                m.triangles = (int[])shared.triangles.Clone();
                if (shared.uv != null) m.uv = (Vector2[])shared.uv.Clone();
                _backgroundMeshColor = new Color32[m.vertexCount];
                m.colors32 = _backgroundMeshColor;
                m.MarkDynamic();
                m.RecalculateNormals();
                m.RecalculateBounds();
                _backgroundMesh = m;
                backgroundMeshFilter.mesh = m;
            }
            SetBackgroundColor(topColor, bottomColor);
        }

        /// <summary>Vertices 0 and 3 get the bottom colour, every other vertex the top colour.</summary>
        public void SetBackgroundColor(Color32 topColor, Color32 bottomColor)
        {
            var c = _backgroundMeshColor;
            if (c == null || _backgroundMesh == null) return;
            for (int i = 0; i < c.Length; i++) c[i] = i == 0 || i == 3 ? bottomColor : topColor;
            _backgroundMesh.colors32 = c;
        }

        public override void Unsetup()
        {
            // The material copy is plain data that goes with the scene; nothing else to free.
            if (tintOverlayRenderer == null) return;
            _hasMaterialInstance = false;
        }
    }
}
