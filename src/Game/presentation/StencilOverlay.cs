using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>What the stencil transition needs from the main menu: the picked polaroid and the GUI manager's overlay.</summary>
    public interface IStencilTransitionOwner
    {
        /// <summary>The selected character's polaroid, or null while no character is selected.</summary>
        Transform selectedPolaroid { get; }
        OverlayTransition overlay { get; }
    }

    /// <summary>
    /// The mask shape of the transition into the salon: placed over the picked character's polaroid, it shrinks and
    /// turns as the overlay closes. Its material marks the stencil buffer and the overlay's material draws outside
    /// the mark, so the scene shows through the shape until it is gone.
    /// </summary>
    public class StencilOverlay : Behaviour
    {
        /// <summary>Candidate mask shapes; one is chosen at random.</summary>
        public Transform[] objects;
        /// <summary>Over the overlay's alpha: 0 gives the full size (12), 1 none.</summary>
        public Curve scaleCurve;
        /// <summary>Over the overlay's alpha: 0 the turned start, 1 the target rotation.</summary>
        public Curve rotationCurve;

        public Transform _object;
        public OverlayTransition _overlay;
        public Quaternion _targetRotation, _originalRotation;
        private bool _running;

        /// <summary>True once <see cref="Transition"/> has started the mask.</summary>
        public bool IsRunning => _running;

        protected override void OnFirstFrame()
        {
            if (objects == null || objects.Length == 0)
            {
                Log.Warning($"{this}: no mask shapes; the stencil transition shows the plain overlay.");
                return;
            }
            _object = objects[Rand.Range(0, objects.Length)];
        }

        /// <summary>Starts the mask for the transition into the salon; does nothing without a selected character.</summary>
        public void Transition()
        {
            var owner = Root.root as IStencilTransitionOwner;
            var polaroid = owner?.selectedPolaroid;
            if (polaroid == null) return;
            var cameras = CameraManager.Current;
            var main = cameras?.mainCamera;
            var gui = cameras?.guiCamera;
            if (_object == null || main == null || gui == null)
            {
                Log.Warning($"{this}: the mask needs a shape, a main camera and a GUI camera; the transition runs without it.");
                return;
            }
            Vector3 screen = main.WorldToScreenPoint(polaroid.position);
            _object.position = gui.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, gui.nearClipPlane + 1f));
            _overlay = owner.overlay;
            _targetRotation = Quat.LookRotation(polaroid.up, -polaroid.forward);
            float turn = Rand.Range(10f, 15f);
            if (Rand.value > 0.5f) turn = -turn;
            _originalRotation = _targetRotation * Quat.AngleAxis(turn, Vec.Forward);
            _running = true;
            Follow();
        }

        protected override void OnFrame()
        {
            if (_running) Follow();
        }

        private void Follow()
        {
            if (_overlay == null || _object == null) return;
            float a = _overlay.progress;
            float s = Mathx.LerpUnclamped(12f, 0f, scaleCurve != null ? scaleCurve.Evaluate(a) : a);
            _object.localScale = new Vector3(s, s, 0f);
            // Normalised lerp without clamping: curves may overshoot.
            _object.rotation = Quaternion.Lerp(_originalRotation, _targetRotation, rotationCurve != null ? rotationCurve.Evaluate(a) : a);
        }
    }
}
