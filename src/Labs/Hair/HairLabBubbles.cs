using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// Foam and shampoo in the hair lab: while F (foam) or H (shampoo) is held, bubbles are put on the strands near
    /// the mouse, as the foam and shower tools will do; then the real tools take them off again (Space comb, C cut,
    /// J towel, K paint, which tints them). The bubbles are prepared on the strands during the frame's updates and
    /// attached by their next effect step, as a tool's are.
    /// </summary>
    public sealed class HairLabBubbles
    {
        public const string KeyHelp = "F foam  H shampoo (hold)  J towel  K paint";
        /// <summary>How near the mouse (x, y) a strand's rendered point must be to take a bubble.</summary>
        public const float Reach = 0.25f;
        /// <summary>Strands that take a bubble per frame while a key is held.</summary>
        public const int StrandsPerFrame = 3;

        public CharacterHairs hairs;
        public HairAttachedParticleDescriptor foam, shampoo;
        public LabToolDriver tools;
        private int _cursor;

        /// <summary>Bubbles prepared so far (for tests).</summary>
        public int Prepared { get; private set; }

        public void ReadKeys(Camera cam, float planeZ)
        {
            if (Input.GetKeyDown(KeyCode.J)) tools?.Use(ToolType.Towel, ToolStroke.Scrub);
            if (Input.GetKeyDown(KeyCode.K)) tools?.Use(ToolType.Paint, ToolStroke.DownMiddle);
            bool f = Input.GetKey(KeyCode.F), s = Input.GetKey(KeyCode.H);
            if (!f && !s || cam == null) return;
            Vector3 mouse = Input.mousePosition;
            float depth = planeZ - cam.transform.position.Z;
            Vector3 at = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth));
            AddNear(at, f ? foam : shampoo, StrandsPerFrame);
        }

        /// <summary>
        /// Prepares a bubble on up to <paramref name="strands"/> strands whose rendered point (past the root) lies
        /// within <see cref="Reach"/> of <paramref name="world"/>; main thread, during the frame's updates. Returns how many.
        /// </summary>
        public int AddNear(Vector3 world, HairAttachedParticleDescriptor d, int strands)
        {
            var hs = hairs?.hairs;
            if (d == null || hs == null || hs.Length == 0) return 0;
            int added = 0;
            for (int k = 0; k < hs.Length && added < strands; k++)
            {
                var h = hs[(_cursor + k) % hs.Length];
                var line = h.customLineRenderer;
                if (h.particleInfo != null || line == null || line.isInvisible || line.points == null) continue;
                int best = -1;
                float bestSq = Reach * Reach;
                var t = h.transform;
                for (int i = 2; i < line.points.Length; i++)
                {
                    Vector3 w = t.TransformPoint(line.points[i].position);
                    float dx = w.X - world.X, dy = w.Y - world.Y;
                    float dSq = dx * dx + dy * dy;
                    if (dSq < bestSq) { bestSq = dSq; best = i; }
                }
                if (best < 0) continue;
                h.AddParticleAtIndex(best, d.SpriteRectAt(Rand.value), d);
                if (h.particleInfo != null) { added++; Prepared++; }
            }
            _cursor = (_cursor + 7 * Math.Max(1, added) + 1) % hs.Length;
            return added;
        }
    }
}
