/*
 * Keeps the live particle systems and trails in two lists and advances them together, all facing
 * one view. Each member stores its own list position in _effectsIndex, negative while it is in no
 * list, so adding and removing need no search. Once a frame RunPhase takes the view from the main
 * camera and passes it with the frame time to Step, which handles particle systems first, then
 * trails.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>The view that particles and trails face: the main camera's axes and position.</summary>
    internal struct EffectsView
    {
        public Vector3 right, up, forward, position;
        public bool orthographic;

        public static EffectsView From(Camera cam)
        {
            // With no camera, effects still get a usable view: orthographic, with default axes,
            // from ten units back along z.
            if (cam == null)
                return new EffectsView { right = Vec.Right, up = Vec.Up, forward = Vec.Forward, position = new Vector3(0f, 0f, -10f), orthographic = true };
            var t = cam.transform;
            return new EffectsView { right = t.right, up = t.up, forward = t.forward, position = t.position, orthographic = cam.orthographic };
        }
    }

    /// <summary>
    /// Steps every enabled particle system and trail once a frame, before rendering (after the updates, the
    /// animation and the after-frame callbacks), and rewrites their meshes for the main camera's view.
    /// </summary>
    internal sealed class EffectsSystem : IFrameSystem
    {
        private readonly List<ParticleSystem> _particles = new List<ParticleSystem>(64);
        private readonly List<TrailRenderer> _trails = new List<TrailRenderer>(16);

        public int ParticleSystemCount => _particles.Count;
        public int TrailCount => _trails.Count;

        public void Add(ParticleSystem p)
        {
            if (p._effectsIndex >= 0) return;
            p._effectsIndex = _particles.Count;
            _particles.Add(p);
        }

        public void Remove(ParticleSystem p)
        {
            int i = p._effectsIndex;
            // An index that is out of range or points at another system only gets reset; the list
            // stays untouched.
            if (i < 0 || i >= _particles.Count || _particles[i] != p) { p._effectsIndex = -1; return; }
            int last = _particles.Count - 1;
            var moved = _particles[last];
            _particles[i] = moved;
            moved._effectsIndex = i;
            _particles.RemoveAt(last);
            // Must come last: when p is itself the final entry, moved is p and the line above has
            // just given it a valid index.
            p._effectsIndex = -1;
        }

        public void Add(TrailRenderer t)
        {
            if (t._effectsIndex >= 0) return;
            t._effectsIndex = _trails.Count;
            _trails.Add(t);
        }

        public void Remove(TrailRenderer t)
        {
            int i = t._effectsIndex;
            if (i < 0 || i >= _trails.Count || _trails[i] != t) { t._effectsIndex = -1; return; }
            int last = _trails.Count - 1;
            var moved = _trails[last];
            // The last trail fills the gap, so order is not kept: removing A from A, B, C leaves
            // C, B, with C's index now 0.
            _trails[i] = moved;
            moved._effectsIndex = i;
            _trails.RemoveAt(last);
            t._effectsIndex = -1;
        }

        public void RunPhase(FramePhase phase)
        {
            if (phase != FramePhase.BeforeRender) return;
            Step(Time.deltaTime, EffectsView.From(Camera.main));
        }

        /// <summary>One step of every system and trail (also used by benchmarks and tests).</summary>
        internal void Step(float dt, in EffectsView view)
        {
            for (int i = 0; i < _particles.Count; i++)
            {
                var p = _particles[i];
                p.Simulate(dt);
                // Built after Simulate so the mesh shows this step's particles.
                p.BuildMesh(view);
            }
            for (int i = 0; i < _trails.Count; i++) _trails[i].Step(dt, view);
        }
    }
}
