using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>What a tool's worker action asks of a strand's attached particles; the strand's effect step carries it out.</summary>
    public enum AttachedParticleRequestKind : byte { RemoveAt = 0, RemoveMovingAway = 1, RemoveAbove = 2, Paint = 3, Bounce = 4 }

    /// <summary>One recorded request: its kind, the point it is about, a mask or index, and a colour for paint.</summary>
    public struct AttachedParticleRequest
    {
        public AttachedParticleRequestKind kind;
        public Vector3 position;
        public int value;
        public Color32 color;
    }

    /// <summary>
    /// The strand's side of its foam and shampoo. The worker's tool actions never change the live particles or their
    /// lists: they prepare a particle in the strand's own record and write their removals, paint and bounces into a
    /// small fixed buffer on the strand. The main thread carries the buffer out, and then attaches the prepared
    /// particle, in the strand's next effect step. The worker reads the live list only (its count and the particles'
    /// places): the main thread changes neither while a calculation runs.
    /// </summary>
    public sealed partial class Hair
    {
        /// <summary>Requests one strand holds between two effect steps (a frame's calculation makes one or two).</summary>
        public const int MaxAttachedParticleRequests = 4;
        /// <summary>Paint reaches the particles this near the finger (x–y distance²: 0.2²).</summary>
        public const float PaintParticleDistSqr = 0.04f;
        /// <summary>A strand carries no more than this many particles of a kind per control point.</summary>
        public const int MaxParticlesOfAKindPerControlPoint = HairAttachedParticlesManager.maxParticlesPerIndex;

        /// <summary>Foam and shampoo particles on the strand, main thread.</summary>
        public readonly List<HairAttachedParticle> attachedParticles = new List<HairAttachedParticle>(8);
        /// <summary>A particle a tool prepared on the worker, waiting to be attached on the main thread.</summary>
        public AttachedParticleInfo particleInfo;

        private readonly AttachedParticleInfo _particleInfoRecord = new AttachedParticleInfo();
        private readonly AttachedParticleRequest[] _particleRequests = new AttachedParticleRequest[MaxAttachedParticleRequests];
        private int _particleRequestCount;
        private int _particleRequestsDropped;

        /// <summary>Requests waiting for the next effect step.</summary>
        public int PendingParticleRequests => _particleRequestCount;
        /// <summary>Requests that found the buffer full (the tool asks again in its next action).</summary>
        public int DroppedParticleRequests => _particleRequestsDropped;

        /// <summary>
        /// Room for as many particles as the strand can carry (four of each kind per control point), so that the
        /// list never grows during play. Main thread, at installation.
        /// </summary>
        private void ReserveAttachedParticles()
        {
            int count = hairPointsCount > 0 ? hairPointsCount : 1;
            int n = lengthOfLineRenderer > 0 ? lengthOfLineRenderer : SharedGameState.numberOfPointsPerHair;
            int most = ((n + count - 1) / count) * MaxParticlesOfAKindPerControlPoint * 2;
            if (attachedParticles.Capacity < most) attachedParticles.Capacity = most;
        }

        // ---- worker side: prepare and record ----

        /// <summary>
        /// Prepares a particle at rendered point <paramref name="index"/>, unless one waits already or the strand
        /// carries <see cref="MaxParticlesOfAKindPerControlPoint"/> of the descriptor's kind at that control point.
        /// </summary>
        public void AddParticleAtIndex(int index, Vector4 uvStartEnd, HairAttachedParticleDescriptor descriptor)
        {
            if (particleInfo != null || descriptor == null) return;
            int count = hairPointsCount > 0 ? hairPointsCount : 1;
            int n = lengthOfLineRenderer > 0 ? lengthOfLineRenderer : SharedGameState.numberOfPointsPerHair;
            if (index < 0 || index >= n) return;
            int bucket = index / count;
            int same = 0;
            var list = attachedParticles;
            for (int i = 0; i < list.Count; i++)
                if (list[i].type == descriptor.particleType && list[i].hairPointIndex == bucket) same++;
            if (same > MaxParticlesOfAKindPerControlPoint - 1) return;
            particleInfo = FillParticleInfo(index, uvStartEnd, descriptor);
        }

        /// <summary>The strand's own record, filled (it is free whenever no particle waits).</summary>
        internal AttachedParticleInfo FillParticleInfo(int index, Vector4 uvStartEnd, HairAttachedParticleDescriptor descriptor)
        {
            var r = _particleInfoRecord;
            r.hair = this;
            r.hairIndexToAttachTo = index;
            r.uvStartEnd = uvStartEnd;
            r.descriptor = descriptor;
            return r;
        }

        /// <summary>The particles whose kind is in the mask and which lie within 0.15 (x, y) of <paramref name="pos"/> fall off.</summary>
        public void RemoveAttachedParticleAt(Vector3 pos, int particlesToRemoveMask)
        {
            if (attachedParticles.Count == 0 || particlesToRemoveMask == 0) return;
            Record(AttachedParticleRequestKind.RemoveAt, pos, particlesToRemoveMask, default);
        }

        /// <summary>
        /// Once the strand is rinsed (<see cref="shampooFactor"/> below 0), every particle flies away from
        /// <paramref name="worldPosition"/> (the zero vector: they fall).
        /// </summary>
        public void RemoveAllShampooMovingAwayFrom(Vector3 worldPosition)
        {
            if (!(shampooFactor < 0f) || attachedParticles.Count == 0) return;
            Record(AttachedParticleRequestKind.RemoveMovingAway, worldPosition, 0, default);
        }

        /// <summary>
        /// After a cut at rendered index <paramref name="index"/>: the particles at a rendered point beyond
        /// index × N fall (so only a cut at 0 clears any), and the accessories hanging above the index drop.
        /// </summary>
        public void TryRemoveAccessoriesAboveIndex(int index)
        {
            if (attachedParticles.Count > 0) Record(AttachedParticleRequestKind.RemoveAbove, Vector3.Zero, index, default);
            // The lists the accessories share with the worker are locked, so this part runs here.
            (character as Character)?.characterAccessories?.TryRemoveAccessoriesOnHairAboveIndex(this, index);
        }

        /// <summary>The particles within 0.2 (x, y) of <paramref name="pos"/> take on a little of <paramref name="color"/>.</summary>
        public void PaintAttachedParticlesAt(Vector3 pos, Color32 color)
        {
            if (attachedParticles.Count == 0) return;
            Record(AttachedParticleRequestKind.Paint, pos, 0, color);
        }

        /// <summary>The particles at rendered point <paramref name="pointIndex"/> restart their bounce.</summary>
        public void BounceAttachedParticlesAt(int pointIndex)
        {
            if (attachedParticles.Count == 0) return;
            Record(AttachedParticleRequestKind.Bounce, Vector3.Zero, pointIndex, default);
        }

        /// <summary>Whether a live particle sits at rendered point <paramref name="pointIndex"/> (reads the list only).</summary>
        public bool HasAttachedParticleAt(int pointIndex)
        {
            var list = attachedParticles;
            for (int i = 0; i < list.Count; i++) if (list[i].pointIndex == pointIndex) return true;
            return false;
        }

        private void Record(AttachedParticleRequestKind kind, Vector3 pos, int value, Color32 color)
        {
            if (!Vec.IsFinite(pos)) return;
            int n = _particleRequestCount;
            // The same request twice in one calculation does nothing more.
            for (int i = 0; i < n; i++)
            {
                ref var q = ref _particleRequests[i];
                if (q.kind == kind && q.value == value && q.position == pos && q.color.Equals(color)) return;
            }
            if (n >= _particleRequests.Length) { _particleRequestsDropped++; return; }
            _particleRequests[n] = new AttachedParticleRequest { kind = kind, position = pos, value = value, color = color };
            _particleRequestCount = n + 1;
        }

        // ---- main thread: carry out and attach ----

        /// <summary>Carries out the recorded requests in their order, then empties the buffer. Main thread.</summary>
        public void ApplyAttachedParticleRequests()
        {
            int n = _particleRequestCount;
            if (n == 0) return;
            var list = attachedParticles;
            for (int r = 0; r < n; r++)
            {
                ref var q = ref _particleRequests[r];
                switch (q.kind)
                {
                    case AttachedParticleRequestKind.RemoveAt:
                        for (int i = list.Count - 1; i >= 0; i--)
                        {
                            var p = list[i];
                            if (((int)p.type & q.value) != 0 && DistSqrXY(p.position, q.position) < HairAttachedParticle.minDistToRemoveSqr)
                            {
                                p.Remove();
                                list.RemoveAt(i);
                            }
                        }
                        break;
                    case AttachedParticleRequestKind.RemoveMovingAway:
                        for (int i = 0; i < list.Count; i++) list[i].RemoveMovingAwayFrom(q.position);
                        list.Clear();
                        break;
                    case AttachedParticleRequestKind.RemoveAbove:
                    {
                        long limit = (long)q.value * lengthOfLineRenderer;
                        for (int i = list.Count - 1; i >= 0; i--)
                        {
                            var p = list[i];
                            if (p.pointIndex > limit)
                            {
                                p.Remove();
                                list.RemoveAt(i);
                            }
                        }
                        break;
                    }
                    case AttachedParticleRequestKind.Paint:
                        for (int i = 0; i < list.Count; i++)
                            if (DistSqrXY(list[i].position, q.position) < PaintParticleDistSqr) list[i].Paint(q.color);
                        break;
                    case AttachedParticleRequestKind.Bounce:
                        for (int i = 0; i < list.Count; i++) if (list[i].pointIndex == q.value) list[i].Bounce();
                        break;
                }
            }
            _particleRequestCount = 0;
        }

        /// <summary>Turns the prepared particle into a live one on the strand (main thread).</summary>
        public void AttachPreparedParticle()
        {
            var info = particleInfo;
            if (info == null) return;
            particleInfo = null;
            var p = info.ToAttachedParticle();
            if (p == null) return;
            attachedParticles.Add(p);
            shampooFactor = 60f;
        }

        private static float DistSqrXY(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dy = a.Y - b.Y;
            return dx * dx + dy * dy;
        }

        // ---- occasional effects (main thread) ----

        /// <summary>Where a shampoo bubble rises from: the first shampoo particle on a front strand; false when there is none.</summary>
        public bool TryGetShampooBubblePosition(out Vector3 at)
        {
            at = default;
            if (isBackHair) return false;
            var list = attachedParticles;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].type != HairAttachedParticleType.Shampoo) continue;
                at = list[i].position;
                return true;
            }
            return false;
        }

        public void PlayShampooParticle()
        {
            if (isBackHair || attachedParticles.Count == 0) return;
            if (!TryGetShampooBubblePosition(out Vector3 at)) return;
            ParticleEffectsManager.Current?.Emit(EffectType.ShampooBubble, at, 1);
        }

        /// <summary>Where a wet strand drips: rendered point (int)(N × 0.7) of a long strand (over 1.5), else the last one, in world space.</summary>
        public Vector3 DripPosition()
        {
            int n = customLineRenderer?.points?.Length ?? 0;
            if (n == 0) return transform != null ? transform.position : trans.position;
            int index = length > 1.5f ? (int)(n * 0.7f) : n - 1;
            var t = transform;
            return t != null ? t.TransformPoint(customLineRenderer.points[System.Math.Clamp(index, 0, n - 1)].position) : RenderedPointWorld(index);
        }

        public void UpdateWetParticle()
        {
            if (wetFactor <= 0.35f || isBackHair) return;
            Vector3 at = DripPosition();
            ParticleEffectsManager.Current?.Emit(EffectType.HairDripping, at, 1);
        }
    }
}
