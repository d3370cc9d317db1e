using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The shaving foam can: a stroke over the hair puts foam bubbles on the strands under the finger, every tenth of
    /// a second or every tenth of a unit of movement, on up to three strands at a time; foam put again where a
    /// bubble sits makes that bubble bounce. The bubbles are prepared on the worker on the strand's own record and
    /// attached on the main thread in the strand's next effect step; the razor then shaves through them.
    /// </summary>
    public class ToolShavingFoam : Tool
    {
        public const float minTimeToFoam = 0.1f;
        public const float minMovementToFoam = 0.1f;
        public const int maxFoamPerFrame = 2;
        /// <summary>A rendered point nearer than this to the finger (|dx| + |dy|, in the strand's frame) takes the foam.</summary>
        public const float FoamReach = 0.15f;
        /// <summary>Least time between two one-shot foam sounds.</summary>
        public const float ActionSoundInterval = 0.15f;

        // ---- scene data ----
        public HairAttachedParticleDescriptor particleDescriptor;
        public SAEffect foamActionStartSound, foamActionEndSound;

        // ---- run time ----
        protected bool _playActionStartSound, _playActionEndSound;
        protected float _movementSinceLastPlacedParticle, _timeSinceLastPlacedParticle;
        protected SASource _foamActionStartSource, _foamActionEndSource;
        protected bool _hasActionSound;
        /// <summary>The salon time the last foam sound was asked for (0 at a touch's start: the first foam sounds).</summary>
        protected float _timeSinceLastPlayedActionSound;
        private bool _warnedDescriptor;

        /// <summary>Strands that took foam in the last worker action (for the labs' counters and tests).</summary>
        public int lastFoamedStrands;
        public bool playActionStartSound => _playActionStartSound;
        public bool playActionEndSound => _playActionEndSound;

        public override void Init()
        {
            base.Init();
            if (particleDescriptor != null) particleDescriptor.Init();
            else if (!_warnedDescriptor)
            {
                _warnedDescriptor = true;
                Log.Warning($"{(sceneObject != null ? sceneObject.name : "ToolShavingFoam")}: no foam descriptor; the foam puts nothing on the strands.");
            }
            _hasActionSound = toolActionSound != null;
        }

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            _timeSinceLastPlayedActionSound = 0f;
            _triggerActionSound = false;
            _playActionStartSound = false;
            _playActionEndSound = false;
            // So that the first action of a touch places foam at once.
            _timeSinceLastPlacedParticle = minTimeToFoam + 0.01f;
            _movementSinceLastPlacedParticle = 0f;
            _foamActionStartSource = null;
            _foamActionEndSource = null;
            lastFoamedStrands = 0;
        }

        /// <summary>Worker: foam on up to three strands under the finger, at most every 0.1 s or 0.1 of movement.</summary>
        public override void Action(ToolAction action)
        {
            lastFoamedStrands = 0;
            Vector3 t = action.touchWorldPos;
            float moved = Vector3.Distance(t, action.prevTouchWorldPos);
            if (float.IsFinite(moved)) _movementSinceLastPlacedParticle += moved;
            // A frame time of 0 adds no time: foam then follows the movement only.
            float dt = action.deltaTime;
            if (dt > 0f && float.IsFinite(dt)) _timeSinceLastPlacedParticle += dt;
            if (!(_movementSinceLastPlacedParticle > minMovementToFoam || _timeSinceLastPlacedParticle > minTimeToFoam)) return;
            if (!Vec.IsFinite(t)) return;

            int othersMask = ~(int)(particleDescriptor != null ? particleDescriptor.particleType : HairAttachedParticleType.Foam);
            int remaining = maxFoamPerFrame;
            bool foamed = false;
            var strands = Strands;
            for (int i = 0; i < strands.Length && remaining >= 0; i++)
            {
                var h = strands[i];
                if (Foam(h, t))
                {
                    remaining--;
                    foamed = true;
                    lastFoamedStrands++;
                }
                else if (!foamed)
                {
                    // Other kinds of particle at the finger make room (recorded; they fall in the next effect step).
                    h.RemoveAttachedParticleAt(t, othersMask);
                }
            }
            if (!foamed) return;
            _movementSinceLastPlacedParticle = 0f;
            float now = action.gameTime;
            if (!_hasActionSound) _triggerActionSound = true;
            else if (now - _timeSinceLastPlayedActionSound > ActionSoundInterval)
            {
                _triggerActionSound = true;
                _timeSinceLastPlayedActionSound = now;
            }
            _timeSinceLastPlacedParticle = 0f;
            _playActionStartSound = true;
            _playActionEndSound = true;
            _didAffectHair = true;
        }

        /// <summary>
        /// Puts one foam bubble on the strand at the rendered point nearest the finger (the stubble's root point on a
        /// shaved strand), or bounces the bubble already there. True when a bubble was prepared. Worker thread.
        /// </summary>
        public bool Foam(Hair hair, Vector3 touchWorldPos)
        {
            var d = particleDescriptor;
            if (hair == null || d == null) return false;
            if (hair.particleInfo != null || hair.attachedParticles.Count >= 4 * hair.hairPointsCount) return false;
            var line = hair.customLineRenderer;
            var pts = line?.points;
            if (pts == null) return false;
            Vector3 l = hair.trans.InverseTransformPoint(touchWorldPos);
            int count = Math.Min(hair.lengthOfLineRenderer, pts.Length);
            int index = -1;
            float best = FoamReach;
            for (int i = 0; i < count; i++)
            {
                var q = pts[i].position;
                float dist = MathF.Abs(q.X - l.X) + MathF.Abs(q.Y - l.Y);
                if (dist < best) { best = dist; index = i; }
            }
            if (index < 0) return false;
            if (hair.isShaved) index = hair.hairPointsCount;
            index = Math.Min(index, hair.lengthOfLineRenderer - 1);
            if (index < 0) return false;

            if (hair.HasAttachedParticleAt(index))
            {
                // Recorded here; the bubble bounces in the strand's next effect step.
                hair.BounceAttachedParticlesAt(index);
                return false;
            }
            Vector4 rect = SpriteRect(d.totalSpritesInTexture, d.spriteStart, d.spriteCount, hair.hairId, _perFrameRandom01);
            hair.AddParticleAtIndex(index, rect, d);
            return hair.particleInfo != null;
        }

        /// <summary>
        /// The texture rectangle (uLow, vLow, uHigh, vHigh) of the bubble's cell: cell spriteStart + k of a square
        /// sheet of <paramref name="totalSprites"/> cells (counted from the top-left), k = the strand's id plus a
        /// random pick among the descriptor's cells, wrapped to its cell count. A sheet of no cells or no cell count
        /// reads as one cell; a cell number off the sheet wraps onto it.
        /// </summary>
        public static Vector4 SpriteRect(int totalSprites, int spriteStart, int spriteCount, int hairId, float random01)
        {
            int c = Math.Max(1, (int)MathF.Sqrt(Math.Max(1, totalSprites)));
            int cells = c * c;
            float r = float.IsFinite(random01) ? Math.Clamp(random01, 0f, 1f) : 0f;
            long k = (long)hairId + (long)(r * spriteCount);
            if (spriteCount != 0) k %= Math.Abs(spriteCount);
            long cell = ((spriteStart + k) % cells + cells) % cells;
            int s = cells - 1 - (int)cell;
            int row = s / c;
            int m = s - c * row;
            return new Vector4((c - 1 - m) / (float)c, row / (float)c, (c - m) / (float)c, (row + 1) / (float)c);
        }

        public override void ActionMainThread(ToolAction action)
        {
            base.ActionMainThread(action);
            if (_playActionStartSound && (_foamActionStartSource == null || _foamActionStartSource.Source == null || !_foamActionStartSource.Source.isPlaying))
            {
                if (foamActionStartSound != null) _foamActionStartSource = AudioManager.PlayEffect(foamActionStartSound, Pan(action.touch), -1f, -1f);
                _playActionStartSound = false;
            }
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            if (_playActionEndSound && foamActionEndSound != null) _foamActionEndSource = AudioManager.PlayEffect(foamActionEndSound, Pan(touch), -1f, -1f);
            _playActionEndSound = false;
        }
    }
}
