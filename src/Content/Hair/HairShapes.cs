using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>Strand shapes that content starts from.</summary>
    public static class HairShapes
    {
        /// <summary>
        /// Lays a strand from its root's outward direction toward its fall: down, and away from the middle of the
        /// head at <paramref name="centerX"/> (facial hair further out). <paramref name="bend"/> is how far each of
        /// the three segments turns from outward toward the fall. The strand rests: lerped points follow, no motion.
        /// </summary>
        public static void LayFalling(Hair h, float centerX, bool facial, Vector3 bend)
        {
            Vector3 outward = h.trans.TransformDirection(Vec.Up);
            outward = Vec.Normalized(new Vector3(outward.X, outward.Y, 0f));
            float side = h.trans.position.X - centerX;
            float sgn = MathF.Abs(side) < 0.04f ? (h.hairId % 2 == 0 ? 1f : -1f) : MathF.Sign(side);
            Vector3 fall = Vec.Normalized(new Vector3(sgn * (facial ? 0.6f : 0.3f), -1f, 0f));
            float seg = h.length * 0.25f;
            Vector3 at = Vector3.Zero;
            h.p[0] = Vector2.Zero;
            for (int i = 1; i < h.hairPointsCount; i++)
            {
                float w = i == 1 ? bend.X : i == 2 ? bend.Y : bend.Z;
                Vector3 dirWorld = Vec.Normalized(Vector3.Lerp(outward, fall, w));
                Vector3 dLocal = h.trans.InverseTransformDirection(dirWorld);
                Vector2 d2 = Vec.Normalized(new Vector2(dLocal.X, dLocal.Y));
                at += new Vector3(d2 * seg, 0f);
                h.p[i] = new Vector2(at.X, at.Y);
            }
            Array.Copy(h.p, h.lerpedP, h.p.Length);
            Array.Clear(h.deltaP);
        }
    }
}
