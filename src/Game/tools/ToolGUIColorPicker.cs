using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The colour board at the colour station: a fold-out board of 12 × 2 cells beside the spray cans with a marker
    /// the child drags over it. The cell and the height in it under the marker define the paint: the picker's
    /// gradient is resampled from that place and becomes the active paint gradient the spray can sprays. The cans
    /// show the picked colours as a band of 10 colours that flows down them, and every change of cell plays a note
    /// of a chromatic scale (the top row one octave, the bottom row the next). A press on the board selects the
    /// paint tool, and so does lifting the finger.
    /// </summary>
    public class ToolGUIColorPicker : ToolGUI
    {
        public const string OpenClip = "open", CloseClip = "close";
        /// <summary>Colours in the cans' band.</summary>
        public const int BandColors = 10;
        /// <summary>The squared movement per frame is scaled by this into the board's "speed".</summary>
        public const float MovementScale = 1_500_000f;
        public const int SpecialColumn = ColorPickerGUI.Columns - 1, SpecialRow = 1;

        // ---- scene data ----
        public ColorPickerGUI colors;
        /// <summary>The board's renderer.</summary>
        public MeshRenderer renderer;
        /// <summary>The cans' band renderers: they show the picked colours.</summary>
        public MeshRenderer[] canRenderers = System.Array.Empty<MeshRenderer>();
        /// <summary>The board's animation with the clips "open" and "close".</summary>
        public Animation colorPickerAnimation;
        public ColorPickerIndicator colorPickerIndicator;
        public SAEffect colorPickerUnfoldSound, colorPickerInitialTouchSound, colorPickerNoteSoundC1, colorPickerNoteSoundC2;
        public SALoop colorPickerSpecialLoopSound;
        /// <summary>The picker's own gradient: its colour keys are rewritten from the board; it is the one painted with.</summary>
        public Gradient selectedGradient;

        // ---- run time ----
        private SASource _colorPickerSpecialLoopSource;
        private ColorManager _colorManager;
        private STTouch _touch;
        private Bounds _colorPickerBounds;
        private bool _boardUsable;
        private Vector3 _pickerIndicatorStartingPos;
        private ColorPickerStartingColor _startingColor;
        private bool _colorPickerPendingToOpen = true;
        private bool _colorPickerOpen;
        private Vector2 _prevPickerPos;
        private Material _material;
        private readonly Color[] _colors = new Color[BandColors];
        private ColorPickerCanBand _band;
        private float _animateColorTime;
        private Curve _colorInCanTransferenceCurve, _fadeInGradientColorsAfterTouchMoveCurve;
        private float _movingFingerLerp;
        private float _fadeOutMovingFingerLerp;
        private int _notesPlayed;

        public STTouch touch => _touch;
        /// <summary>The rainbow cell's sparkle while it sounds (none before it first played).</summary>
        public SASource specialLoopSource => _colorPickerSpecialLoopSource;
        public bool colorPickerOpen => _colorPickerOpen;
        public bool colorPickerPendingToOpen => _colorPickerPendingToOpen;
        /// <summary>The current cell (and the height in it last picked).</summary>
        public ColorPickerStartingColor startingColor => _startingColor;
        public Vector3 pickerIndicatorStartingPos => _pickerIndicatorStartingPos;
        public Bounds colorPickerBounds => _colorPickerBounds;
        /// <summary>The band of colours on the cans, the top first.</summary>
        public Color[] bandColors => _colors;
        public ColorPickerCanBand band => _band;
        public Material canMaterial => _material;
        public float animateColorTime => _animateColorTime;
        public float movingFingerLerp => _movingFingerLerp;
        /// <summary>Notes played since the scene began (the bottom-right cell's second note counts too).</summary>
        public int notesPlayed => _notesPlayed;

        public override void Init()
        {
            base.Init();
            if (!Application.isPlaying) return;
            if (collider != null) _colorPickerBounds = collider.bounds;
            else Log.Warning($"{sceneObject.name}: the colour board has no collider; it cannot be dragged over.");
            var size = _colorPickerBounds.size;
            _boardUsable = collider != null && size.X > 1e-5f && size.Y > 1e-5f;
            if (collider != null && !_boardUsable) Log.Warning($"{sceneObject.name}: the colour board's collider is flat ({size.X} × {size.Y}); no cell can be picked.");
            _colorManager = Game.Instance?.colorManager;
            var curves = AnimationCurveManager.Instance;
            _colorInCanTransferenceCurve = curves?.colorInCansTransferenceCurve;
            _fadeInGradientColorsAfterTouchMoveCurve = curves?.colorInCanFadeInAfterTouchMoveCurve;
            if (selectedGradient == null)
            {
                Log.Warning($"{sceneObject.name}: the colour board has no gradient of its own; a new one is used.");
                selectedGradient = new Gradient();
            }
            if (colors != null) colors.Init();
            else Log.Warning($"{sceneObject.name}: the colour board has no colour layout; every cell paints white.");

            // The device filters' spray-can material when the build has one, else the cans' own band material, is copied.
            var first = canRenderers != null && canRenderers.Length > 0 ? canRenderers[0] : null;
            var sprayMaterial = ZunoLockFilterManager.Ensure()?.finalSprayCanMaterial;
            if (sprayMaterial != null) _material = new Material(sprayMaterial) { name = "Spray can band", color = Color.white };
            else if (first != null && first.sharedMaterial != null) _material = new Material(first.sharedMaterial) { name = "Spray can band", color = Color.white };
            _band = new ColorPickerCanBand(canRenderers, BandColors, _material);

            _startingColor = colors != null ? colors.GetStartingColor() : new ColorPickerStartingColor(0, 0, 0f);
            WriteGradient(_startingColor.columnPos, _startingColor.rowPos, _startingColor.topToBottomPercentage);
            SelectColor();

            int side = Rand.value > 0.5f ? 0 : ColorPickerGUI.Columns - 1;
            for (int i = 0; i < BandColors; i++) _colors[i] = Sample(side, 0, i / (float)(BandColors - 1), 0f);
            _band.Apply(_colors);

            var b = _colorPickerBounds;
            float q = Rand.Range(0.25f, 0.5f);
            var f = new Vector3((q + _startingColor.columnPos) / ColorPickerGUI.Columns, (_startingColor.topToBottomPercentage + _startingColor.rowPos) * 0.5f, 0f);
            _pickerIndicatorStartingPos = b.max + (b.min - b.max) * f;
        }

        public override void Press(STTouch touch)
        {
            base.Press(touch);
            _touch = touch;
            if (touch == null) _toolManager?.SelectTool(ToolType.Paint);
            else touch.Used = true;
        }

        public override void OnStationStart()
        {
            base.OnStationStart();
            if (_colorPickerOpen) return;
            _colorPickerOpen = true;
            PlayAnimationIfExists(colorPickerAnimation, OpenClip, AnimationPlayMode.CrossFade);
            AudioManager.PlayEffect(colorPickerUnfoldSound, 0f, -1f, -1f);
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            var game = Game.Instance;
            if (game != null && game.changingScene && _colorPickerOpen)
            {
                _colorPickerOpen = false;
                PlayAnimationIfExists(colorPickerAnimation, CloseClip, AnimationPlayMode.CrossFade);
            }
        }

        public override void Tick()
        {
            base.Tick();
            if (!Application.isPlaying || _band == null) return;
            float dt = Time.deltaTime;

            if (_colorPickerPendingToOpen && _colorPickerOpen && (colorPickerAnimation == null || !colorPickerAnimation.isPlaying))
            {
                _colorPickerPendingToOpen = false;
                if (_touch == null)
                {
                    colorPickerIndicator?.OnTouchUpdate(_pickerIndicatorStartingPos);
                    _animateColorTime = 1f + dt;
                    _fadeOutMovingFingerLerp = -dt;
                    _colors[0] = selectedGradient.Evaluate(0f);
                }
            }

            if (_touch != null)
            {
                if (_touch.State == STTouchState.Release)
                {
                    _toolManager?.SelectTool(ToolType.Paint);
                    _touch = null;
                    _animateColorTime = 1f + dt;
                }
                else
                {
                    // The board takes this drag: the row must not start sliding from it.
                    Game.Instance?.stationManager?.DisableStationDragging();
                    if (!_colorPickerPendingToOpen) FollowTouch(dt);
                }
            }

            _fadeOutMovingFingerLerp += dt;
            if (_fadeOutMovingFingerLerp >= 0f)
                _movingFingerLerp = System.MathF.Max(1f - Eval(_fadeInGradientColorsAfterTouchMoveCurve, _fadeOutMovingFingerLerp, 1f), 0f);

            if (_animateColorTime > 0f)
            {
                _animateColorTime -= dt;
                for (int i = 1; i < BandColors; i++)
                {
                    float t = i / (float)(BandColors - 1);
                    var target = Color.Lerp(selectedGradient.Evaluate(1f - t), _colors[i - 1], _movingFingerLerp);
                    _colors[i] = Color.Lerp(_colors[i], target, dt * Eval(_colorInCanTransferenceCurve, t, 10f));
                }
                _band.Apply(_colors);
            }
        }

        /// <summary>The held finger over the board: the marker follows, the cell under it paints, a new cell sings.</summary>
        private void FollowTouch(float dt)
        {
            var b = _colorPickerBounds;
            var p = _touch.ScreenPositionAtZ(b.center.Z);
            float x = Mathx.Clamp(p.X, b.min.X, b.max.X), y = Mathx.Clamp(p.Y, b.min.Y, b.max.Y);
            colorPickerIndicator?.OnTouchUpdate(new Vector3(x, y, b.center.Z));
            if (!_boardUsable) return;

            int column = System.Math.Min((int)((1f - (x - b.min.X) / b.size.X) * ColorPickerGUI.Columns), ColorPickerGUI.Columns - 1);
            float v = 1f - (y - b.min.Y) / b.size.Y;
            int row = System.Math.Min((int)(2f * v), 1);
            float percentage = Mathx.Clamp01((v - 0.5f * row) * 2f);
            bool changed = column != _startingColor.columnPos || row != _startingColor.rowPos;
            _startingColor.columnPos = column;
            _startingColor.rowPos = row;
            _startingColor.topToBottomPercentage = percentage;

            _colors[0] = Sample(column, row, percentage, Mathx.Lerp(0f, 0.5f, Time.time % 1f));
            WriteGradient(column, row, percentage);
            SelectColor();

            var xy = new Vector2(x, y);
            float s = (xy - _prevPickerPos).LengthSquared();
            _prevPickerPos = xy;
            float speed = MovementScale * s;
            _animateColorTime = Mathx.MoveTowards(_animateColorTime, 1f + dt, speed);
            bool press = _touch.State == STTouchState.Press;
            if (speed > 10f || press)
            {
                _movingFingerLerp = 1f;
                if (changed) _fadeOutMovingFingerLerp = -0.1f - dt;
            }

            float pan = AudioManager.GetPan(_touch.Position.X);
            if (press) AudioManager.PlayEffect(colorPickerInitialTouchSound, pan, -1f, -1f);
            bool special = row == SpecialRow && column == SpecialColumn;
            if (changed)
            {
                float g = press ? 0.4f : Mathx.Clamp(150f * s, 0.2f, 0.55f);
                bool bottom = row != 0;
                AudioManager.PlayEffect(bottom ? colorPickerNoteSoundC2 : colorPickerNoteSoundC1, pan, bottom ? g : 0.9f * g, AudioManager.GetMusicalPitch(column));
                _notesPlayed++;
                if (special)
                {
                    AudioManager.PlayEffect(colorPickerNoteSoundC2, pan, g, AudioManager.GetMusicalPitch(10));
                    _notesPlayed++;
                }
            }
            if (special && _touch.State == STTouchState.Hold && speed > 1f)
                _colorPickerSpecialLoopSource = AudioManager.PlayLoop(colorPickerSpecialLoopSound, _colorPickerSpecialLoopSource, 0f);
        }

        /// <summary>Every colour key of the picker's gradient sampled at its own time from a place on the board.</summary>
        private void WriteGradient(int column, int row, float percentage)
        {
            // the keys are written in place: their times (and so their order) do not change, and nothing is allocated
            var keys = selectedGradient.colorKeys;
            for (int i = 0; i < keys.Length; i++) keys[i].color = Sample(column, row, percentage, keys[i].time);
            if (!ReferenceEquals(keys, selectedGradient.colorKeys)) selectedGradient.colorKeys = keys;
        }

        private void SelectColor()
        {
            if (_colorManager != null) _colorManager.SelectColor(selectedGradient);
            else SharedGameState.Instance.activeColorGradient = selectedGradient;
        }

        private Color Sample(int column, int row, float percentage, float time)
            => colors != null ? colors.SampleColorAt(column, row, percentage, time) : Color.white;

        private static float Eval(Curve c, float x, float fallback) => c != null ? c.Evaluate(x) : fallback;
    }
}
