using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The full-screen colour overlay that scene changes hide behind: a quad in front of the GUI camera whose alpha
    /// runs between 0 and 1. A fade-in covers the screen, a fade-out uncovers it and switches the quad off; the
    /// callback of the running fade is called once, on the tick in which it completes. A new fade replaces the
    /// running one and its callback. For a stencil transition the colour shows at alpha × 20, so the overlay is
    /// opaque early and only the mask shape, which shrinks with the alpha, lets the scene through.
    /// </summary>
    public class OverlayTransition : MasterBehaviour
    {
        /// <summary>Alpha change per second.</summary>
        public float fadeInSpeed = 2f, fadeOutSpeed = 2f;
        /// <summary>The scene starts covered.</summary>
        public bool startFaded = true;

        private bool _fadeIn;
        private bool _fade;
        private float _alphaValue;
        private Color _initialColor = Color.white;
        private bool _colorTaken;
        private Renderer _renderer;
        private OnSomethingDelegate _onTransitionEnd;
        private bool _stencilTransition;
        private bool _warnedRenderer;

        /// <summary>The current alpha, 0 (clear) to 1 (covered).</summary>
        public float progress => _alphaValue;

        /// <summary>The overlay's colour (its alpha is the fade's).</summary>
        public Color color => _initialColor;

        protected override void OnCreate()
        {
            if (!Application.isPlaying || !startFaded) return;
            Init();
            Show(true);
            _alphaValue = 1f;
            ApplyColor();
        }

        public override void Init()
        {
            _renderer = GetComponent<Renderer>();
            if (_renderer == null)
            {
                if (!_warnedRenderer) Log.Warning($"{this}: no renderer on the overlay; fades run and call back but show nothing.");
                _warnedRenderer = true;
                return;
            }
            // The colour is taken once: a colour set between creation and the first frame is kept.
            if (Application.isPlaying && !_colorTaken && _renderer.sharedMaterial != null)
            {
                _initialColor = _renderer.sharedMaterial.color;
                _colorTaken = true;
            }
        }

        /// <summary>Covers the screen: alpha from 0 to 1, then <paramref name="onTransitionEnd"/>.</summary>
        public void FadeIn(OnSomethingDelegate onTransitionEnd, bool stencilTransition)
        {
            Show(true);
            _onTransitionEnd = onTransitionEnd;
            _fadeIn = true;
            _fade = true;
            _alphaValue = 0f;
            _stencilTransition = stencilTransition;
            ApplyColor();
        }

        /// <summary>Uncovers the screen: alpha from 1 to 0, then the quad goes off and <paramref name="onTransitionEnd"/> is called.</summary>
        public void FadeOut(OnSomethingDelegate onTransitionEnd)
        {
            _fadeIn = false;
            _fade = true;
            _onTransitionEnd = onTransitionEnd;
            _alphaValue = 1f;
            Show(true);
            ApplyColor();
        }

        /// <summary>The fade without callback and without stencil.</summary>
        public void Transition(bool fadeIn)
        {
            if (fadeIn) FadeIn(null, false);
            else FadeOut(null);
        }

        /// <summary>Sets the colour and the fade's speed to 1 / <paramref name="duration"/> seconds, then fades.</summary>
        public void Transition(bool fadeIn, Color color, float duration)
        {
            SetColor(color);
            // No time at all: the fade completes on its next tick.
            float speed = duration > 0f ? 1f / duration : 1e6f;
            if (fadeIn) fadeInSpeed = speed;
            else fadeOutSpeed = speed;
            Transition(fadeIn);
        }

        /// <summary>After <paramref name="wait"/> seconds of game time, <see cref="Transition(bool, Color, float)"/>.</summary>
        public void Transition(bool fadeIn, float wait, Color color, float time)
        {
            if (!(wait > 0f)) { Transition(fadeIn, color, time); return; }
            Invoke(() => Transition(fadeIn, color, time), wait);
        }

        /// <summary>The colour shows with the next alpha update.</summary>
        public void SetColor(Color color)
        {
            _initialColor = color;
            _colorTaken = true;
        }

        /// <summary>True while the alpha is strictly between 0 and 1.</summary>
        public bool IsFading() => _alphaValue > 0f && _alphaValue < 1f;

        /// <summary>True while the quad is on: covered, fading in or fading out.</summary>
        public bool IsFadedIn() => _renderer != null ? _renderer.enabled : _shown;

        private bool _shown;

        private void Show(bool on)
        {
            _shown = on;
            if (_renderer != null) _renderer.enabled = on;
        }

        public override void Tick()
        {
            if (!_fade) return;
            float dt = Time.deltaTime;
            if (_fadeIn)
            {
                if (_alphaValue < 1f) _alphaValue += fadeInSpeed * dt;
                else _alphaValue = 1f;
            }
            else
            {
                if (_alphaValue > 0f) _alphaValue -= fadeOutSpeed * dt;
                else _alphaValue = 0f;
            }
            ApplyColor();
            bool done = _fadeIn ? _alphaValue == 1f : _alphaValue == 0f;
            if (!done) return;
            if (!_fadeIn) Show(false);
            _fade = false;
            // Cleared first: the callback may start the next fade with a callback of its own.
            var end = _onTransitionEnd;
            _onTransitionEnd = null;
            end?.Invoke();
        }

        private void ApplyColor()
        {
            if (_renderer == null) return;
            var m = _renderer.material;
            if (m == null) return;
            var c = _initialColor;
            c.a = _stencilTransition ? _alphaValue * 20f : _alphaValue;
            m.color = c;
        }

        public override void Unsetup()
        {
            // The renderer's own copy of the material goes with the scene; nothing to free on the GPU.
            _onTransitionEnd = null;
        }
    }
}
