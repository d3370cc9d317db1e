using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The sizes the spray can comes in; the colouring tray picks one.</summary>
    public enum PaintSizeType { Big = 0, Small = 1 }

    /// <summary>One size of the spray can: its reach, its sounds and its spray cloud (scene data).</summary>
    [Serializable]
    public sealed class PaintSizeConfig
    {
        public PaintSizeType paintSize;
        /// <summary>Reach scale of the spray: divides the distance fed to the effect curve and the blend amount.</summary>
        public float spraySize = 0.2f;
        public SAEffect canSelectSound;
        public float canSelectSoundPan;
        public SALoop paintActionLoop;
        public SAEffect paintActionStartSound, paintActionEndSound;
        /// <summary>Template of the spray cloud (none: no cloud).</summary>
        public SceneObject particleSystemTemplate;
        /// <summary>The cloud made from the template when the tool is set up (none without a template).</summary>
        public IToolParticles particleSystem;
    }

    /// <summary>
    /// The colour spray can. While the finger is down it blends the vertex colours of the character's hair mesh
    /// near the finger toward the active colour gradient (root to tip along each strand), sprays a cloud tinted
    /// with the gradient, and marks the strands it changed as painted so that growing them keeps the paint.
    /// The painting runs on the hair worker over every strand, whatever its location.
    /// </summary>
    public class ToolPaint : Tool
    {
        // ---- scene data ----
        public PaintSizeConfig[] paintSizes = Array.Empty<PaintSizeConfig>();

        // ---- run time ----
        protected PaintSizeConfig _currentPaintSize;
        protected SAEffect _paintActionStartSound, _paintActionEndSound;
        protected float _paintStartSize = 0.06f;
        protected float _paintMaxSize = 0.4f;
        protected float _paintCurrentSize = 0.06f;
        /// <summary>How far each vertex pair of the hair mesh has been blended toward the paint in this touch, 0 to 1.</summary>
        protected float[] _colorLerpVals;
        /// <summary>Cycles through [0, 1) to tint the cloud along the gradient.</summary>
        protected float _sprayTime;

        /// <summary>The gradient and curve the worker paints with, taken on the main thread before each calculation.</summary>
        protected Gradient _paintGradient;
        protected Curve _sprayColorAffectanceCurve;

        private bool _warnedNoGradient, _warnedNoCurve, _warnedNoSize, _warnedSpraySize, _warnedSlot;
        /// <summary>Set on the worker when a strand's mesh slot did not fit the renderer's arrays; warned about on the main thread.</summary>
        private volatile bool _skippedBadSlot;

        /// <summary>The active size.</summary>
        public PaintSizeType paintSize { get; private set; }
        public PaintSizeConfig currentPaintSize => _currentPaintSize;
        public float paintCurrentSize => _paintCurrentSize;
        public float paintStartSize => _paintStartSize;
        public float paintMaxSize => _paintMaxSize;
        public float sprayTime => _sprayTime;
        public SAEffect paintActionStartSound => _paintActionStartSound;
        public SAEffect paintActionEndSound => _paintActionEndSound;
        /// <summary>The blend value of the vertex pair that starts at mesh colour <paramref name="m"/> (the entry the paint step uses).</summary>
        public float BlendValueOf(int m)
        {
            var vals = _colorLerpVals;
            if (vals == null || vals.Length == 0) return 0f;
            return vals[Math.Clamp(m / 2 - 2, 0, vals.Length - 1)];
        }

        /// <summary>Paints with this curve where the scene has no curve manager (tests).</summary>
        internal void UseSprayCurve(Curve curve) => _sprayColorAffectanceCurve = curve;

        // ---- set-up ----

        public override void Init()
        {
            base.Init();
            _paintCurrentSize = _paintStartSize;
            var sizes = paintSizes ?? Array.Empty<PaintSizeConfig>();
            for (int i = 0; i < sizes.Length; i++)
            {
                if (sizes[i] == null) continue;
                sizes[i].particleSystem = _particleEffectsManager?.InstantiateToolParticles(sizes[i].particleSystemTemplate);
            }
            TakeSharedPaintState(false);
        }

        public override void Unsetup()
        {
            base.Unsetup();
            var sizes = paintSizes ?? Array.Empty<PaintSizeConfig>();
            for (int i = 0; i < sizes.Length; i++) if (sizes[i] != null) sizes[i].particleSystem = null;
            _paintGradient = null;
            _sprayColorAffectanceCurve = null;
        }

        /// <summary>
        /// Makes the first entry of <see cref="paintSizes"/> with that size the active one (with none, the active size
        /// stays) and takes its sounds. The old size's cloud stops when the size changes.
        /// </summary>
        public void SetPaintSize(PaintSizeType size)
        {
            var current = _currentPaintSize;
            if (current != null && current.paintSize != size && current.particleSystem != null) current.particleSystem.Stop();
            var sizes = paintSizes ?? Array.Empty<PaintSizeConfig>();
            PaintSizeConfig found = null;
            for (int i = 0; i < sizes.Length; i++)
            {
                var s = sizes[i];
                if (s != null && s.paintSize == size) { found = s; break; }
            }
            if (found != null) _currentPaintSize = found;
            else Log.Warning($"ToolPaint '{sceneObject?.name}': no paint size {size}; the can stays at {(_currentPaintSize != null ? _currentPaintSize.paintSize.ToString() : "no size")}.");
            var active = _currentPaintSize;
            if (active == null) return;
            paintSize = active.paintSize;
            _paintActionStartSound = active.paintActionStartSound;
            _paintActionEndSound = active.paintActionEndSound;
            toolSelectSound = active.canSelectSound;
            toolActionLoopSound = active.paintActionLoop;
            _selectSoundPan = active.canSelectSoundPan;
        }

        // ---- the tool's steps ----

        public override void Prepare()
        {
            var colors = characterHairs?.hairRenderer?.colors;
            if (colors != null && (_colorLerpVals == null || _colorLerpVals.Length != colors.Length / 2))
            {
                _colorLerpVals = new float[colors.Length / 2];
                _paintCurrentSize = _paintStartSize;
            }
        }

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            AudioManager.PlayEffect(_paintActionStartSound, Pan(touch), -1f, -1f);
            TakeSharedPaintState(true);
            // The blend values are sized here, on the main thread, so the worker finds them ready.
            var colors = characterHairs?.hairRenderer?.colors;
            if (colors != null && (_colorLerpVals == null || _colorLerpVals.Length != colors.Length / 2))
            {
                _colorLerpVals = new float[colors.Length / 2];
                _paintCurrentSize = _paintStartSize;
            }
        }

        /// <summary>On the worker: paints every strand, asks for the painting loop while paint lands, keeps the spray sounding.</summary>
        public override void Action(ToolAction action)
        {
            float dt = action.deltaTime;
            if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
            if (CanPaint(_currentPaintSize))
            {
                var strands = Strands;
                Vector3 t = action.touchWorldPos;
                for (int i = 0; i < strands.Length; i++) Paint(t, strands[i], dt);
            }
            if (_didAffectHair) TriggerCharacterReaction(CharacterAnimationTriggerType.Loop);
            _triggerActionSound = true;
        }

        /// <summary>
        /// Blends the vertex colours of <paramref name="hair"/> near the touch toward the active gradient (worker side;
        /// no engine calls). Paints nothing without a gradient, a curve or a usable size.
        /// </summary>
        public void Paint(Vector3 touchWorldPos, Hair hair, float dt)
        {
            if (hair == null) return;
            // 1. Bubbles under the finger: every attached particle of the strand within 0.2 (x, y) takes on the
            // gradient's middle colour (recorded here, painted in the strand's next effect step).
            if (hair.attachedParticles.Count > 0 && _paintGradient != null)
                hair.PaintAttachedParticlesAt(touchWorldPos, _paintGradient.Evaluate(0.5f));

            // 2. A strand the razor made invisible is left.
            var line = hair.customLineRenderer;
            if (line == null || line.isInvisible) return;
            var renderer = line.hairRenderer;
            var colors = renderer?.colors;
            var vertices = renderer?.vertices;
            if (colors == null || vertices == null) return;

            // 3. Blend values for every vertex pair of the mesh.
            int pairs = colors.Length / 2;
            if (_colorLerpVals == null || _colorLerpVals.Length != pairs)
            {
                _colorLerpVals = new float[pairs];
                _paintCurrentSize = _paintStartSize;
            }
            var size = _currentPaintSize;
            if (!CanPaint(size)) return;
            if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

            int o0 = line.indexOffset, n = line.vertexCount;
            var p = hair.p;
            if (p == null || n <= 0) return;
            if (o0 < 0 || o0 + 2 * n > colors.Length || o0 + 2 * n > vertices.Length) { _skippedBadSlot = true; return; }

            Vector3 local = hair.trans.InverseTransformPoint(touchWorldPos);
            float lx = local.X, ly = local.Y;
            if (!float.IsFinite(lx) || !float.IsFinite(ly)) return;

            // 4. Each control point nearer than every earlier one (and than the reach) paints the strand's vertices.
            var gradient = _paintGradient;
            var curve = _sprayColorAffectanceCurve;
            var vals = _colorLerpVals;
            float invSpraySize = 1f / size.spraySize;
            float radius = _paintCurrentSize, radius2 = radius * radius;
            float darken = 1f / (1f + 0.02f * (hair.hairId % 4));
            float toGradient = n > 1 ? 1f / (2 * n - 2) : 0f; // one vertex pair: the root colour of the gradient
            float bound = _paintMaxSize;
            bool reached = false, painted = false, changed = false;
            int smallestPainted = int.MaxValue;
            for (int i = 0; i < p.Length; i++)
            {
                float px = p[i].X - lx, py = p[i].Y - ly;
                float d = MathF.Sqrt(px * px + py * py);
                if (!(d < bound)) continue;
                reached = true;
                bound = d;
                for (int k = 0; k < 2 * n; k += 2)
                {
                    int m = o0 + k;
                    var vert = vertices[m];
                    float vx = vert.X - lx, vy = vert.Y - ly;
                    float delta2 = vx * vx + vy * vy;
                    if (!(delta2 < radius2)) continue;
                    int vi = Math.Max(m / 2 - 2, 0);
                    float v = vals[vi];
                    if (!(v < 1f)) continue;
                    Color paint = gradient.Evaluate(k * toGradient) * darken;
                    float delta = MathF.Sqrt(delta2);
                    v = MathF.Min(curve.Evaluate(delta * invSpraySize) * (v + 0.5f * dt), 1f);
                    if (!float.IsFinite(v)) v = 0f;
                    vals[vi] = v;
                    Color32 old = colors[m];
                    Color32 c = Color32.Lerp(old, paint, v * invSpraySize);
                    colors[m] = c;
                    colors[m + 1] = c;
                    _didAffectHair = true;
                    painted = true;
                    if (c != old) changed = true;
                    if (m < smallestPainted) smallestPainted = m;
                }
            }

            // 5. The spray widens while the finger stays down, a little with every visible strand it passes over.
            _paintCurrentSize = MathF.Min(_paintCurrentSize + 0.003f * dt, _paintMaxSize);

            // 6. A strand whose colours changed is painted from the smallest painted pair to the tip.
            if (changed)
            {
                hair.isPainted = true;
                int perStrand = 2 * SharedGameState.numberOfPointsPerHair;
                float fromRoot = perStrand > 0 ? Mathx.Clamp01((smallestPainted - o0) / (float)perStrand) : 0f;
                hair.minLengthToRootPainted = MathF.Min(hair.minLengthToRootPainted, fromRoot * hair.length);
            }

            // 7. Root colour and alpha follow the new colours.
            if (reached && painted)
            {
                if (!hair.isBackHair)
                {
                    Vector2 p1 = p.Length > 1 ? p[1] : Vector2.Zero;
                    float len = p1.Length();
                    float ny = len > StrandMath.Epsilon ? p1.Y / len : 1f;
                    hair.UpdateRootColor((1f - ny) * 0.5f);
                }
                hair.UpdateColors();
            }
        }

        /// <summary>Whether the worker has what painting needs: a gradient, the curve, and a size with a usable reach.</summary>
        private bool CanPaint(PaintSizeConfig size)
        {
            return _paintGradient != null && _sprayColorAffectanceCurve != null && size != null
                && size.spraySize > 0f && float.IsFinite(size.spraySize);
        }

        public override void ActionMainThread(ToolAction action)
        {
            TakeSharedPaintState(true);
            base.ActionMainThread(action);
            PositionParticleSystems(action.touchWorldPos);
            handModel?.SetWorking(1f);
        }

        /// <summary>Moves the active size's cloud to the finger, starts it, and tints it along the gradient (main thread).</summary>
        public void PositionParticleSystems(Vector3 touchWorldPos)
        {
            float step = Game.deltaTime * 10f;
            _sprayTime = float.IsFinite(step) ? (_sprayTime + step) % 1f : 0f;
            if (_sprayTime < 0f) _sprayTime += 1f;
            var cloud = _currentPaintSize?.particleSystem;
            if (cloud == null) return;
            cloud.SetPosition(WorldPositionOnParticlePlane(touchWorldPos));
            if (!cloud.isPlaying) cloud.Play();
            if (_paintGradient != null) cloud.SetColor(_paintGradient.Evaluate(_sprayTime) * 1.1f);
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            AudioManager.PlayEffect(_paintActionEndSound, Pan(touch), -1f, -1f);
            _triggerActionSound = false;
            _paintCurrentSize = _paintStartSize;
            if (_colorLerpVals != null) Array.Clear(_colorLerpVals);
            characterAnimation?.ToolReactionLoop(ToolType.None);
            var cloud = _currentPaintSize?.particleSystem;
            if (cloud != null && cloud.isPlaying) cloud.Stop();
            handModel?.SetWorking(0f);
            if (_didAffectHair) TriggerCharacterReactionExpression(0.3f, 0f);
        }

        /// <summary>
        /// Takes the active gradient and the spray curve for the worker (main thread), and says once what keeps the
        /// can from painting.
        /// </summary>
        private void TakeSharedPaintState(bool warn)
        {
            _paintGradient = SharedGameState.Instance.activeColorGradient;
            var curves = AnimationCurveManager.Instance;
            if (curves != null) _sprayColorAffectanceCurve = curves.sprayColorAffectanceCurve;
            if (!warn) return;
            if (_paintGradient == null && !_warnedNoGradient)
            {
                _warnedNoGradient = true;
                Log.Warning("ToolPaint: no active colour gradient; the can paints nothing.");
            }
            if (_sprayColorAffectanceCurve == null && !_warnedNoCurve)
            {
                _warnedNoCurve = true;
                Log.Warning("ToolPaint: the curve manager has no sprayColorAffectanceCurve; the can paints nothing.");
            }
            var size = _currentPaintSize;
            if (size == null && !_warnedNoSize)
            {
                _warnedNoSize = true;
                Log.Warning("ToolPaint: no paint size is active; the can paints nothing.");
            }
            if (size != null && !(size.spraySize > 0f && float.IsFinite(size.spraySize)) && !_warnedSpraySize)
            {
                _warnedSpraySize = true;
                Log.Warning($"ToolPaint: paint size {size.paintSize} has spray size {size.spraySize}; it must be above 0, so the can paints nothing.");
            }
            if (_skippedBadSlot && !_warnedSlot)
            {
                _warnedSlot = true;
                Log.Warning("ToolPaint: a strand's mesh slot lies outside the hair renderer's arrays; that strand is not painted.");
            }
        }
    }
}
