using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>Kinds of particle that sit on strands (bit flags, so tools can name several in a mask).</summary>
    [Flags]
    public enum HairAttachedParticleType { Foam = 1, Shampoo = 2 }

    /// <summary>
    /// What a tool's particles look like: the cells of the square sprite sheet it picks from, its kind, its base size
    /// and the size curves of its birth, its bounce and its flight off the strand.
    /// </summary>
    public sealed class HairAttachedParticleDescriptor : Behaviour
    {
        public int spriteStart, spriteCount = 1, totalSpritesInTexture = 1;
        public HairAttachedParticleType particleType = HairAttachedParticleType.Foam;
        public float scale = 0.12f;
        public Vector3Curve createAnimationCurve, bounceAnimationCurve, destroyAnimationCurve;
        public float createAnimationDuration, bounceAnimationDuration, destroyAnimationDuration;

        /// <summary>Each duration is the later of the last key times of its curve's x and y channels.</summary>
        public void Init()
        {
            createAnimationDuration = GetCurveDuration(createAnimationCurve);
            bounceAnimationDuration = GetCurveDuration(bounceAnimationCurve);
            destroyAnimationDuration = GetCurveDuration(destroyAnimationCurve);
        }

        public static float GetCurveDuration(Vector3Curve c)
        {
            if (c == null) return 0f;
            float x = c.x != null ? c.x.LastKeyTime : 0f, y = c.y != null ? c.y.LastKeyTime : 0f;
            return MathF.Max(x, y);
        }

        /// <summary>
        /// The texture rectangle (uLow, vLow, uHigh, vHigh) of cell <paramref name="cell"/> of a square sheet of
        /// <paramref name="totalCells"/> cells, counted left to right from the top row. A count that is no square
        /// uses the largest square that fits; a bad cell number wraps.
        /// </summary>
        public static Vector4 SpriteRect(int cell, int totalCells)
        {
            int side = Math.Max(1, (int)MathF.Floor(MathF.Sqrt(Math.Max(1, totalCells))));
            int n = side * side;
            cell = ((cell % n) + n) % n;
            int col = cell % side, row = cell / side;
            float w = 1f / side;
            float uLow = col * w, vHigh = 1f - row * w;
            return new Vector4(uLow, vHigh - w, uLow + w, vHigh);
        }

        /// <summary>The rectangle of one of this descriptor's cells, picked by a value in [0, 1].</summary>
        public Vector4 SpriteRectAt(float random01)
        {
            int count = Math.Max(1, spriteCount);
            int k = Math.Min(count - 1, (int)(Mathx.Clamp01(random01) * count));
            return SpriteRect(spriteStart + k, totalSpritesInTexture);
        }
    }

    /// <summary>
    /// A particle a tool prepared on the worker for a strand: which rendered point, which sprite cell, which
    /// descriptor. Each strand owns one such record and reuses it, so preparing one allocates nothing; the strand's
    /// effect step turns it into a live particle on the main thread.
    /// </summary>
    public sealed class AttachedParticleInfo
    {
        public HairAttachedParticleDescriptor descriptor;
        public int hairIndexToAttachTo;
        public Hair hair;
        public Vector4 uvStartEnd;

        /// <summary>Main thread: a live particle from the manager, set up from this record; null when the pool is spent or there is no manager.</summary>
        public HairAttachedParticle ToAttachedParticle()
        {
            var m = HairAttachedParticlesManager.Instance;
            if (m == null || descriptor == null || hair == null) return null;
            var p = m.GetAttachedParticle();
            p?.SetParticleInfo(this);
            return p;
        }
    }

    /// <summary>
    /// One foam or shampoo sprite: a quad of the manager's shared mesh. It grows in, follows its strand's rendered
    /// point, bounces when touched again, takes on paint, and flies off (falling, or gliding with drag) before it goes
    /// back to the pool.
    /// </summary>
    public sealed class HairAttachedParticle
    {
        public static readonly float minDistToRemoveSqr = 0.0225f;
        public static readonly Color32 white = new Color32(255, 255, 255, 255);
        /// <summary>
        /// Where the four corners of a particle not in use are parked: all on one point, so its two triangles have no
        /// area and draw nothing. A finite point: an infinite corner turns into NaN in the camera's projection.
        /// </summary>
        public static readonly Vector3 outOfScreenPos = Vector3.Zero;

        /// <summary>A movement per frame below this (squared) is not carried on when the particle flies off.</summary>
        public const float CarriedMovementSqr = 0.4f;

        public HairAttachedParticlesRenderer renderer;
        public Vector2[] _quadVerts;
        public HairAttachedParticleType type;
        public Vector3 position;
        public Vector3 scale;
        public int renderIndexOffset;
        public LayerOrder layerOrder;
        public float _scale;
        public Hair objectToFollow;
        public int pointIndex = 1;
        public int hairPointIndex = 1;
        public Transform _hairTransform;
        public HairAttachedParticleDescriptor _descriptor;
        public float _createAnimationStartTime = float.PositiveInfinity;
        public float _bounceAnimationStartTime = float.PositiveInfinity;
        public float _destroyAnimationStartTime = float.PositiveInfinity;
        public Vector3 _fallVelocity;
        public Vector3 _deltaMovement;
        public bool _applyGravityOnDestroy;
        public float _zOffset, _individualExtraZOffset;
        public bool _destroyed, _animatingDestroying;

        /// <summary>The manager whose pool the particle belongs to.</summary>
        public HairAttachedParticlesManager _manager;
        /// <summary>The velocity of the flight was given by a push away from a point (kept at the first flying update).</summary>
        private bool _pushed;
        /// <summary>The particle has been placed on its strand once since it was set up (its movement is measured from then).</summary>
        private bool _placed;

        public HairAttachedParticle(HairAttachedParticlesManager manager, HairAttachedParticlesRenderer renderer, int renderIndexOffset)
        {
            _manager = manager;
            this.renderer = renderer;
            _quadVerts = HairAttachedParticlesRenderer.quadVerts;
            this.renderIndexOffset = renderIndexOffset;
        }

        public bool IsFlyingOff => _animatingDestroying;
        public bool IsFinished => _destroyed;

        public void SetParticleInfo(AttachedParticleInfo info)
        {
            var d = info.descriptor;
            var hair = info.hair;
            type = d.particleType;
            pointIndex = info.hairIndexToAttachTo;
            objectToFollow = hair;
            int count = hair.hairPointsCount > 0 ? hair.hairPointsCount : 1;
            hairPointIndex = pointIndex / count;
            _hairTransform = hair.transform;

            _scale = (Rand.value * 0.7f + 0.4f) * d.scale;
            scale = new Vector3(_scale, _scale, 1f);

            var layers = _manager?.LayeredRenderer;
            float perSlot = layers != null ? layers._zOffset : CharacterLayeredRenderer.DefaultPerAccessoryZ;
            _individualExtraZOffset = perSlot * Rand.value * 0.0001f;
            if (hair.isBackHair) _individualExtraZOffset -= _manager != null ? _manager.BackHairZOffset : CharacterLayeredRenderer.DefaultBackHairAccessoriesPlaneZOffset;

            var r = renderer;
            if (r != null)
            {
                Vector4 uv = info.uvStartEnd;
                int o = renderIndexOffset;
                r.uvs[o] = new Vector2(uv.X, uv.W);
                r.uvs[o + 1] = new Vector2(uv.Z, uv.Y);
                r.uvs[o + 2] = new Vector2(uv.Z, uv.W);
                r.uvs[o + 3] = new Vector2(uv.X, uv.Y);
                r.colors[o] = r.colors[o + 1] = r.colors[o + 2] = r.colors[o + 3] = white;
                r.uvsDirty = true;
                r.colorsDirty = true;
            }

            _descriptor = d;
            _bounceAnimationStartTime = float.PositiveInfinity;
            _destroyAnimationStartTime = -42f;
            _destroyed = false;
            _animatingDestroying = false;
            _pushed = false;
            _placed = false;
            _fallVelocity = Vector3.Zero;
            _deltaMovement = Vector3.Zero;
            _createAnimationStartTime = Game.time;
        }

        /// <summary>Starts flying off with gravity, unless it flies already.</summary>
        public void Remove()
        {
            if (_animatingDestroying) return;
            _animatingDestroying = true;
            _applyGravityOnDestroy = true;
        }

        /// <summary>
        /// Flies off away from <paramref name="from"/> (sideways pushes count four times), gliding with drag; faster
        /// the nearer it is. The zero vector (or a point on the particle itself) makes it fall with gravity instead.
        /// </summary>
        public void RemoveMovingAwayFrom(Vector3 from)
        {
            if (_animatingDestroying) return;
            _animatingDestroying = true;
            _applyGravityOnDestroy = true;
            if (from == Vector3.Zero) return;
            Vector3 d = position - from;
            d.X *= 4f;
            float m = d.Length();
            if (!(m > 1e-6f) || !float.IsFinite(m)) return;
            float k = 2f * m;
            _fallVelocity = d / m * Mathx.Lerp(6f, 2.8f, k * k);
            _pushed = true;
            _applyGravityOnDestroy = false;
        }

        /// <summary>Sent off because too many particles live: leaves its strand and glides away with drag.</summary>
        public void RemoveDueToOldness()
        {
            if (!_animatingDestroying)
            {
                objectToFollow?.attachedParticles.Remove(this);
                _animatingDestroying = true;
            }
            _applyGravityOnDestroy = false;
        }

        /// <summary>Restarts the bounce now.</summary>
        public void Bounce() => _bounceAnimationStartTime = Game.time;

        /// <summary>Each corner's colour moves a tenth of the way toward a pale version of <paramref name="color"/>.</summary>
        public void Paint(Color32 color)
        {
            var r = renderer;
            if (r == null) return;
            Color32 target = Color32.Lerp(color, white, 0.7f);
            int o = renderIndexOffset;
            for (int k = 0; k < 4; k++) r.colors[o + k] = Color32.Lerp(r.colors[o + k], target, 0.1f);
            r.colorsDirty = true;
        }

        /// <summary>Main thread, after the frame's animation: size, place and quad corners.</summary>
        public void UpdatePosition()
        {
            if (_destroyed) return;
            if (layerOrder != null) _zOffset = layerOrder.renderZOffset + _individualExtraZOffset;
            float now = Game.time, dt = Game.deltaTime;
            if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;
            var d = _descriptor;

            if (_animatingDestroying)
            {
                if (_destroyAnimationStartTime < 0f)
                {
                    _destroyAnimationStartTime = now + Rand.Range(0f, 0.5f);
                    if (!_pushed)
                    {
                        if (_deltaMovement.LengthSquared() < CarriedMovementSqr)
                            _fallVelocity = new Vector3(Rand.Range(-0.5f, 0.5f), 0.2f, 0f) * Rand.Range(0.5f, 2f);
                        else
                        {
                            _fallVelocity = _deltaMovement * Rand.Range(1f, 3f);
                            _fallVelocity.Y += Rand.Range(0.2f, 0.5f);
                        }
                    }
                }
                float t = now - _destroyAnimationStartTime;
                float duration = d != null ? d.destroyAnimationDuration : 0f;
                if (t > 0f && t > duration)
                {
                    _destroyed = true;
                    FreeParticle();
                    return;
                }
                if (t > 0f && d?.destroyAnimationCurve != null)
                {
                    Vector2 c = d.destroyAnimationCurve.Evaluate(t);
                    scale = new Vector3(_scale * c.X, _scale * c.Y, 0f);
                }
                position += _fallVelocity * dt;
                if (_applyGravityOnDestroy) _fallVelocity.Y -= 2f * dt;
                else _fallVelocity -= _fallVelocity * MathF.Min(dt * 7f, 1f);
            }
            else
            {
                float tc = now - _createAnimationStartTime;
                if (tc >= 0f)
                {
                    if (d?.createAnimationCurve != null)
                    {
                        Vector2 c = d.createAnimationCurve.Evaluate(tc);
                        scale = new Vector3(_scale * c.X, _scale * c.Y, scale.Z);
                    }
                    if (d == null || tc > d.createAnimationDuration) _createAnimationStartTime = float.PositiveInfinity;
                }
                else
                {
                    float tb = now - _bounceAnimationStartTime;
                    if (tb > 0f)
                    {
                        if (d?.bounceAnimationCurve != null)
                        {
                            Vector2 c = d.bounceAnimationCurve.Evaluate(tb);
                            scale = new Vector3(_scale * c.X, _scale * c.Y, scale.Z);
                        }
                        if (d == null || tb > d.bounceAnimationDuration) _bounceAnimationStartTime = float.PositiveInfinity;
                    }
                }
                Vector3 p = StrandPoint();
                p.Z = _zOffset;
                _deltaMovement = _placed ? p - position : Vector3.Zero;
                position = p;
                _placed = true;
            }
            WriteQuad();
        }

        /// <summary>World position of the strand's rendered point the particle sits at (its last place when the strand is gone).</summary>
        private Vector3 StrandPoint()
        {
            var h = objectToFollow;
            var pts = h?.customLineRenderer?.points;
            if (h == null || pts == null || pts.Length == 0 || _hairTransform == null) return position;
            int i = Math.Clamp(pointIndex, 0, pts.Length - 1);
            Vector3 w = _hairTransform.TransformPoint(pts[i].position);
            return Vec.IsFinite(w) ? w : position;
        }

        private void WriteQuad()
        {
            var r = renderer;
            if (r == null) return;
            var v = r.vertices;
            var steps = _quadVerts;
            float sx = scale.X, sy = scale.Y;
            if (!float.IsFinite(sx)) sx = 0f;
            if (!float.IsFinite(sy)) sy = 0f;
            Vector3 c = Vec.IsFinite(position) ? position : outOfScreenPos;
            float x = 0f, y = 0f;
            int o = renderIndexOffset;
            for (int k = 0; k < 4; k++)
            {
                x += steps[k].X; y += steps[k].Y;
                v[o + k] = new Vector3(c.X + x * sx, c.Y + y * sy, _zOffset);
            }
            r.verticesDirty = true;
        }

        /// <summary>Parks its corners out of view and gives it back to the manager's pool.</summary>
        public void FreeParticle()
        {
            var r = renderer;
            if (r != null)
            {
                int o = renderIndexOffset;
                for (int k = 0; k < 4; k++) r.vertices[o + k] = outOfScreenPos;
                r.verticesDirty = true;
            }
            _manager?.FreeAttachedParticle(this);
        }
    }
}
