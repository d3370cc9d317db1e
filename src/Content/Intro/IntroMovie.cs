using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Content.Intro
{
    /// <summary>
    /// The intro movie, an animated short played in the engine: three locks of hair sway under the top edge, a pair of
    /// scissors flies in and snips each one (the cut piece tumbles down, the rest bounces up), the scissors spin away,
    /// and the title logo pops up with its glow and a few sparkles; then the picture fades to the loader's colour.
    /// It draws over everything with a camera of its own, lives outside the scenes while it plays, and runs on real
    /// time, so a host may hold the game's clock meanwhile. A click, Enter or Escape skips it.
    /// </summary>
    public static class IntroMovie
    {
        /// <summary>The layer only the movie's camera draws.</summary>
        public const int Layer = 30;
        /// <summary>Seconds from the first picture to the end of the fade.</summary>
        public const float Length = 5.6f;
        /// <summary>The colour the movie ends on: the loader's background.</summary>
        public static readonly Color EndColor = new Color(0.99f, 0.91f, 0.9f);
        public static readonly Color Backdrop = new Color(1f, 0.95f, 0.88f);

        /// <summary>Starts the movie; <paramref name="onEnded"/> is called once when it ends or is skipped.</summary>
        public static IntroMoviePlayer Play(Action onEnded)
        {
            var root = new SceneObject("IntroMovie") { layer = Layer };
            Runtime.KeepAcrossLoads(root);
            // Far from every scene's camera: only the movie's own sees it.
            root.transform.position = new Vector3(5000f, 5000f, 0f);
            var player = root.AddComponent<IntroMoviePlayer>();
            player.Build(onEnded);
            return player;
        }
    }

    /// <summary>Plays the intro movie frame by frame from its own clock (real seconds); allocates nothing per frame.</summary>
    public sealed class IntroMoviePlayer : Behaviour
    {
        private const int Locks = 3, Sparkles = 7, Bubbles = 6;
        private static readonly float[] LockX = { -1.7f, 0f, 1.7f };
        private static readonly float[] CutAt = { 1.25f, 1.85f, 2.45f };
        private static readonly Color[] LockTint = { new Color(0.98f, 0.52f, 0.72f), new Color(0.66f, 0.52f, 0.96f), new Color(1f, 0.66f, 0.32f) };
        private const float LockTop = 3.05f, LockLength = 3.1f, CutY = 0.45f, BladeHeight = 1.7f;

        private Action _onEnded;
        private bool _ended;
        /// <summary>Seconds into the movie.</summary>
        public float time { get; private set; }
        public bool ended => _ended;
        /// <summary>True when the movie was skipped rather than played to its end.</summary>
        public bool skipped { get; private set; }

        private Camera _camera;
        private Transform[] _lock = new Transform[Locks], _piece = new Transform[Locks];
        private Material[] _pieceMat = new Material[Locks];
        private Transform _scissors, _bladeA, _bladeB;
        private Transform _logo, _glow;
        private Material _glowMat, _cover;
        private Transform[] _sparkle = new Transform[Sparkles];
        private Vector3[] _sparklePlace = new Vector3[Sparkles];
        private Transform[] _bubble = new Transform[Bubbles];
        private Vector3[] _bubblePlace = new Vector3[Bubbles];

        internal void Build(Action onEnded)
        {
            _onEnded = onEnded;
            var root = transform;
            int layer = IntroMovie.Layer;
            var camObj = SceneObject.Create("MovieCamera", root);
            camObj.layer = layer;
            camObj.transform.localPosition = new Vector3(0f, 0f, -10f);
            _camera = camObj.AddComponent<Camera>();
            _camera.fieldOfView = 30f;
            _camera.nearClipPlane = 0.1f;
            _camera.farClipPlane = 40f;
            _camera.clearFlags = CameraClearFlags.SolidColor;
            _camera.backgroundColor = IntroMovie.Backdrop;
            _camera.cullingMask = 1 << layer;
            _camera.depth = 100f;

            var bubbleTints = new[] { new Color(1f, 0.7f, 0.82f, 0.45f), new Color(0.7f, 0.92f, 0.88f, 0.45f), new Color(1f, 0.9f, 0.6f, 0.45f) };
            var rnd = new Random(3);
            for (int i = 0; i < Bubbles; i++)
            {
                _bubble[i] = Sprites.AddCentred("Bubble" + i, IntroArt.SoftDot(), 1.6f + (float)rnd.NextDouble() * 2.2f, root, layer, 2900, bubbleTints[i % 3]).transform;
                _bubblePlace[i] = new Vector3(-4.4f + i * 1.75f + (float)rnd.NextDouble() * 0.6f, -2.2f + (float)rnd.NextDouble() * 4.4f, 2f);
            }
            for (int i = 0; i < Locks; i++)
            {
                var tex = IntroArt.HairLock();
                _lock[i] = Sprites.Add("Lock" + i, tex, LockLength, new Vector2(tex.width * 0.5f, 0f), root, layer, 3000, LockTint[i]).transform;
                var piece = Sprites.AddCentred("CutPiece" + i, tex, LockLength * 0.42f, root, layer, 3001, LockTint[i]);
                _piece[i] = piece.transform;
                _pieceMat[i] = piece.sharedMaterial;
            }
            var scissors = SceneObject.Create("Scissors", root);
            scissors.layer = layer;
            _scissors = scissors.transform;
            var pivot = new Vector2(IntroArt.BladePivotX, IntroArt.BladePivotY);
            _bladeA = Sprites.Add("BladePink", IntroArt.BladePink(), BladeHeight, pivot, _scissors, layer, 3010).transform;
            _bladeB = Sprites.Add("BladeMint", IntroArt.BladeMint(), BladeHeight, pivot, _scissors, layer, 3011).transform;
            _bladeB.localScale = new Vector3(-1f, 1f, 1f);

            var glow = Sprites.AddCentred("LogoGlow", IntroArt.LogoGlow(), 2.6f, root, layer, 3020, new Color(1f, 1f, 1f, 0f));
            _glow = glow.transform;
            _glowMat = glow.sharedMaterial;
            _logo = Sprites.AddCentred("Logo", IntroArt.Logo(), 2.6f, root, layer, 3021).transform;
            for (int i = 0; i < Sparkles; i++)
            {
                _sparkle[i] = Sprites.AddCentred("Sparkle" + i, IntroArt.Sparkle(), 0.5f, root, layer, 3030, new Color(1f, 0.97f, 0.8f)).transform;
                double a = i * Math.PI * 2 / Sparkles + 0.4;
                _sparklePlace[i] = new Vector3((float)Math.Cos(a) * 2.9f, 0.25f + (float)Math.Sin(a) * 1.5f, -0.1f);
            }
            // The fade at the end: a quad of the loader's colour just in front of the camera.
            var cover = Sprites.AddQuad("Cover", 30f, 10f, new Color(IntroMovie.EndColor.r, IntroMovie.EndColor.g, IntroMovie.EndColor.b, 0f), root, layer, 4000);
            cover.transform.localPosition = new Vector3(0f, 0f, -5f);
            _cover = cover.sharedMaterial;
            Evaluate(0f);
        }

        protected override void OnFrame()
        {
            if (_ended) return;
            if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape))
            {
                skipped = true;
                End();
                return;
            }
            time += Time.unscaledDeltaTime;
            if (time >= IntroMovie.Length) { End(); return; }
            Evaluate(time);
        }

        /// <summary>Ends the movie now (as a skip does): the callback runs once and the movie's objects go.</summary>
        public void End()
        {
            if (_ended) return;
            _ended = true;
            SceneObject.Destroy(sceneObject);
            var cb = _onEnded;
            _onEnded = null;
            cb?.Invoke();
        }

        protected override void OnDestroyed()
        {
            // Torn down from outside (the run ends): the host still hears that the movie is gone.
            if (_ended) return;
            _ended = true;
            var cb = _onEnded;
            _onEnded = null;
            cb?.Invoke();
        }

        // ---- the timeline ----

        private static float Ease(float a, float b, float t) { t = Mathx.Clamp01((t - a) / (b - a)); return t * t * (3f - 2f * t); }
        private static float Lin(float a, float b, float t) => Mathx.Clamp01((t - a) / (b - a));
        /// <summary>A damped spring's offset, 1 at the start, settling to 0.</summary>
        private static float Spring(float since, float freq = 2.6f, float damping = 4f)
            => since < 0f ? 1f : MathF.Exp(-damping * since) * MathF.Cos(since * freq * MathF.PI * 2f);
        /// <summary>0 → 1 with an overshoot.</summary>
        private static float Pop(float a, float b, float t)
        {
            float x = Lin(a, b, t);
            if (x <= 0f) return 0f;
            const float s = 2.2f;
            x -= 1f;
            return x * x * ((s + 1f) * x + s) + 1f;
        }

        internal void Evaluate(float t)
        {
            for (int i = 0; i < Bubbles; i++)
            {
                var p = _bubblePlace[i];
                _bubble[i].localPosition = p + new Vector3(MathF.Sin(t * 0.6f + i) * 0.25f, MathF.Sin(t * 0.45f + i * 2f) * 0.3f + t * 0.08f, 0f);
            }

            // The locks: hanging and swaying, cut at their moment, bouncing up; then they slide away upwards.
            float away = Ease(2.75f, 3.25f, t) * 3.2f;
            for (int i = 0; i < Locks; i++)
            {
                float since = t - CutAt[i];
                bool cut = since >= 0f;
                float sway = MathF.Sin(t * 2.1f + i * 1.3f) * 4f;
                float length = 1f;
                if (cut)
                {
                    float kept = (LockTop - CutY) / LockLength;
                    length = kept + Spring(since, 2.2f, 3.5f) * -0.12f * (1f - MathF.Exp(-since * 30f));
                    sway += Spring(since, 1.6f, 2.5f) * 10f * (i % 2 == 0 ? 1f : -1f) * (1f - MathF.Exp(-since * 20f));
                }
                _lock[i].localPosition = new Vector3(LockX[i], LockTop + away, 0f);
                _lock[i].localRotation = Quat.Euler(0f, 0f, sway);
                _lock[i].localScale = new Vector3(1f + (cut ? 0.06f * Spring(since, 3f, 5f) : 0f), length, 1f);

                // The piece that was cut off: hidden until the cut, then it tumbles down and fades.
                if (!cut) { _piece[i].localScale = Vector3.Zero; continue; }
                float fall = since * since * 4.2f;
                float spin = since * (i % 2 == 0 ? 140f : -160f);
                _piece[i].localScale = Vector3.One;
                _piece[i].localPosition = new Vector3(LockX[i] + since * (i - 1) * 0.5f, CutY - LockLength * 0.21f - fall, -0.05f);
                _piece[i].localRotation = Quat.Euler(0f, 0f, spin);
                var c = LockTint[i];
                c.a = 1f - Lin(0.6f, 1.3f, since);
                _pieceMat[i].color = c;
            }

            // The scissors: fly in from the left, step from lock to lock snipping, then spin away up to the right.
            float y = CutY, turn = -90f, open = 24f;
            float enter = Ease(0.35f, 0.95f, t);
            float x = -6.5f + (LockX[0] - 0.6f + 6.5f) * enter;
            for (int i = 1; i < Locks; i++) x += (LockX[i] - LockX[i - 1]) * Ease(CutAt[i - 1] + 0.15f, CutAt[i] - 0.12f, t);
            for (int i = 0; i < Locks; i++)
            {
                // Snip: shut quickly just before the cut, open again after.
                float shut = Lin(CutAt[i] - 0.12f, CutAt[i], t) * (1f - Lin(CutAt[i] + 0.05f, CutAt[i] + 0.25f, t));
                open -= 24f * shut;
            }
            open += MathF.Sin(t * 9f) * 2f;
            float leave = Ease(2.6f, 3.2f, t);
            x += leave * 5.5f;
            y += leave * 3.2f + MathF.Sin(Lin(0.35f, 0.95f, t) * MathF.PI) * 0.4f;
            turn += leave * 260f;
            float scale = 1f - leave * 0.3f;
            _scissors.localPosition = new Vector3(x, y, -0.1f);
            _scissors.localRotation = Quat.Euler(0f, 0f, turn);
            _scissors.localScale = new Vector3(scale, scale, 1f);
            _bladeA.localRotation = Quat.Euler(0f, 0f, open);
            _bladeB.localRotation = Quat.Euler(0f, 0f, -open);

            // The logo pops up, its glow flashes and settles; sparkles pop one after another.
            float pop = Pop(2.95f, 3.5f, t);
            float bob = MathF.Sin(t * 2.4f) * 0.05f * Lin(3.5f, 4f, t);
            _logo.localPosition = new Vector3(0f, 0.25f + bob, 0f);
            _logo.localScale = new Vector3(pop, pop, 1f);
            _logo.localRotation = Quat.Euler(0f, 0f, (1f - Lin(2.95f, 3.6f, t)) * -8f);
            _glow.localPosition = new Vector3(0f, 0.25f + bob, 0.05f);
            _glow.localScale = new Vector3(pop * 1.04f, pop * 1.04f, 1f);
            float flash = Lin(3.1f, 3.35f, t) - Lin(3.35f, 3.9f, t) * 0.45f + MathF.Sin(t * 5f) * 0.05f * Lin(3.9f, 4.2f, t);
            var gc = Color.white;
            gc.a = Mathx.Clamp01(flash);
            _glowMat.color = gc;
            for (int i = 0; i < Sparkles; i++)
            {
                float start = 3.2f + i * 0.22f;
                float life = t - start;
                float s = life < 0f ? 0f : MathF.Sin(Mathx.Clamp01(life / 0.9f) * MathF.PI) * (0.7f + (i % 3) * 0.2f);
                _sparkle[i].localPosition = _sparklePlace[i];
                _sparkle[i].localScale = new Vector3(s, s, 1f);
                _sparkle[i].localRotation = Quat.Euler(0f, 0f, life * 120f);
            }

            var cover = IntroMovie.EndColor;
            cover.a = Lin(IntroMovie.Length - 0.55f, IntroMovie.Length - 0.05f, t);
            _cover.color = cover;
        }
    }
}
