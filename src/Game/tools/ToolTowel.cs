using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The towel: rubs every strand under the finger, head hair and beard alike. It dries the strand, takes its
    /// shampoo off and pushes it with the finger a little more strongly than the brush. Strand work runs on the
    /// hair worker; the character keeps its towel reaction while the towel works.
    /// </summary>
    public class ToolTowel : Tool
    {
        private int _touchDownFrames;
        private bool _didTowel;
        private float _gameTime;

        /// <summary>The last action towelled some strand (or a towelling sound is under way).</summary>
        public bool didTowel => _didTowel;

        public override void Action(ToolAction action)
        {
            if (action.touch == null) return;
            _touchDownFrames = action.touch.FramesDown;
            _gameTime = action.gameTime;
            Vector3 t = action.touchWorldPos, tp = action.prevTouchWorldPos;
            float dt = action.deltaTime;

            var strands = Strands;
            bool any = false;
            for (int i = 0; i < strands.Length; i++)
                if (Comb(t, tp, dt, strands[i])) any = true;

            if (!_triggerActionSound && any && StrandPush.PlanarSpeed(t, tp, dt) > 0.002f) _triggerActionSound = true;
            _didTowel = _triggerActionSound;
            var hairs = characterHairs;
            if (hairs != null) hairs.hairUpdates = 10;
        }

        /// <summary>Towels one strand: true when the towel reached it. Worker thread.</summary>
        public bool Comb(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, float dt, Hair hair)
        {
            var p = hair.p;
            var distances = hair.distances;
            int n = Math.Min(hair.hairPointsCount, Math.Min(p.Length, Math.Min(distances.Length, hair.deltaP.Length)));
            if (n < 1) return false;

            bool wasHeld = hair.wasGrabbedLastFrame;
            float a = wasHeld ? 0.6f : 0.3f;
            if (hair.length > 1f) a *= hair.length * 0.5f;

            Vector3 l3 = hair.trans.InverseTransformPoint(touchWorldPos);
            Vector3 lp3 = hair.trans.InverseTransformPoint(prevTouchWorldPos);
            Vector2 l = new Vector2(l3.X, l3.Y);
            Vector2 mp = l - new Vector2(lp3.X, lp3.Y);

            int winner = -1;
            float best = a;
            for (int i = 0; i < n; i++)
            {
                float dist = Vector2.Distance(p[i], l);
                distances[i] = MathF.Min(dist, a);
                if (dist < best) { best = dist; winner = i; }
            }

            if (winner < 0)
            {
                hair.wasGrabbedLastFrame = false;
                if (hair.goDownFramesLeft > 0) hair.UpdateHair();
                return false;
            }

            hair.shampooFactor = -0.1f;
            if (dt > 0f) hair.wetFactor -= 0.12f * dt;
            // The shampoo falls off (recorded here, carried out in the strand's next effect step).
            hair.RemoveAllShampooMovingAwayFrom(Vector3.Zero);
            hair.UpdateColors();
            if (hair.isShaved) return true;

            ToolBrush.ApplyTipRule(hair, winner, a, n);
            if (!wasHeld) hair.grabbedTime = _gameTime;
            hair.wasGrabbedLastFrame = true;
            hair.deltaLocalTouch = mp;
            hair.touchDownFrames = _touchDownFrames;

            var deltaP = hair.deltaP;
            for (int k = 1; k < n; k++)
            {
                Vector2 v = mp * 3f * (a - distances[k]);
                Vector2 seg = p[k] - p[k - 1];
                float len = seg.Length();
                if (len > StrandPush.Epsilon)
                {
                    Vector2 nd = seg / len;
                    deltaP[k] = 0.5f * new Vector2(Vector2.Dot(v, new Vector2(-nd.Y, nd.X)), Vector2.Dot(v, nd));
                }
                else
                {
                    deltaP[k] = Vector2.Zero; // two points on top of each other: no direction to record along
                }
                p[k] += v;
            }
            hair.LimitLength(1f);
            hair.UpdatePositions();

            if (hair.length > 0.2f)
            {
                float e = hair.hairType == HairTypeEnum.Afro ? 2f : 10f;
                hair.goDownTotalFrames = (int)(e * (1f + _perFrameRandom01));
            }
            return true;
        }

        public override void ActionMainThread(ToolAction action)
        {
            base.ActionMainThread(action);
            characterAnimation?.ToolReactionLoop(_didTowel ? ToolType.Towel : ToolType.None);
        }

        public override void ActionEnd(STTouch touch, float deltaTime) => characterAnimation?.ToolReactionLoop(ToolType.None);
    }
}
