using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A loose polaroid from the character loader's pool: it flies from the origin onto a table card along the
    /// loader's move and rotation curves, with a shadow that starts beside and below it and meets it on landing,
    /// and tells the loader which table card it landed on.
    /// </summary>
    public class ThrownPolaroidPicture : Behaviour
    {
        /// <summary>The moving and turning transform.</summary>
        public Transform parentTransform;
        public MeshRenderer frameRenderer, overlayRenderer, shadowRenderer;
        public Transform _shadowTransform;
        public MainMenuCharacterLoader _characterLoader;
        public bool _isMoving;
        public bool _isRendering;
        public float _moveTime;
        public float _timeOfStartThrowingInCards;
        public float _timeThrowingInCardsEnds;
        public float _throwInCardTotalTime;
        public Vector3 _originPosition, _targetPosition;
        public float _startAngle, _endAngle;
        public Vector3 _initShadowScale = Vector3.One;
        public int _targetIndex;

        /// <summary>Where the shadow sits at the start of a flight, relative to the card (x right, y up).</summary>
        public static readonly Vector2 ShadowStartOffset = new Vector2(0.05f, -0.3f);
        /// <summary>How far below the flying card the shadow starts (along +z, away from the viewer).</summary>
        public const float ShadowStartDepth = 0.3f;

        /// <summary>The loader to ask for curves and to tell of landings (the menu's, unless set).</summary>
        private MainMenuCharacterLoader Loader => _characterLoader ??= MainMenuManager.Instance?.characterLoader;

        public void Init()
        {
            if (parentTransform == null) parentTransform = transform;
            parentTransform.localScale *= SharedGameState.deviceAspectMultiplier;
            _characterLoader ??= MainMenuManager.Instance?.characterLoader;
            _shadowTransform = shadowRenderer != null ? shadowRenderer.transform : null;
            if (_shadowTransform != null) _initShadowScale = _shadowTransform.localScale;
            Render(false);
        }

        public void Render(bool setRendering)
        {
            if (frameRenderer != null) frameRenderer.enabled = setRendering;
            if (overlayRenderer != null) overlayRenderer.enabled = setRendering;
            if (shadowRenderer != null) shadowRenderer.enabled = setRendering;
            _isRendering = setRendering;
        }

        public void StartThrow(float cardThrowTime, float startTimeWait, Vector3 originPosition, Vector3 targetPosition, float startAngle, float endAngle, int targetIndex)
        {
            _originPosition = originPosition;
            _targetPosition = targetPosition;
            _startAngle = startAngle;
            _endAngle = endAngle;
            float now = Time.time;
            _timeOfStartThrowingInCards = now + startTimeWait;
            _timeThrowingInCardsEnds = now + 2f * startTimeWait + cardThrowTime;
            _throwInCardTotalTime = cardThrowTime;
            _targetIndex = targetIndex;
            Render(false);
            _isMoving = true;
        }

        public void StopThrow()
        {
            Render(false);
            _moveTime = 0f;
            _isMoving = false;
        }

        public bool IsMoving() => _isMoving;

        /// <summary>One step of the flight; the loader calls it every frame while cards fly.</summary>
        public void ThrowUpdate()
        {
            if (!_isMoving) return;
            float now = Time.time;
            if (now >= _timeOfStartThrowingInCards && !_isRendering) Render(true);
            float p = _throwInCardTotalTime > 0f ? Mathx.Clamp01((now - _timeOfStartThrowingInCards) / _throwInCardTotalTime) : (now >= _timeOfStartThrowingInCards ? 1f : 0f);
            _moveTime = p;
            var loader = Loader;
            float a = loader?.cardsThrowInMoveCurve != null ? loader.cardsThrowInMoveCurve.Evaluate(p) : p;
            float r = loader?.cardsThrowInRotationCurve != null ? loader.cardsThrowInRotationCurve.Evaluate(p) : p;
            if (parentTransform != null)
            {
                Vector3 pos = Vector3.Lerp(_originPosition, _targetPosition, Mathx.Clamp01(a));
                parentTransform.position = pos;
                parentTransform.rotation = Quat.AngleAxis(Mathx.Lerp(_startAngle, _endAngle, r), Vec.Forward);
                if (_shadowTransform != null)
                {
                    Vector2 o = new Vector2(_originPosition.X, _originPosition.Y) + Vector2.Lerp(ShadowStartOffset, Vector2.Zero, Mathx.Clamp01(a));
                    Vector2 xy = Vector2.Lerp(o, new Vector2(_targetPosition.X, _targetPosition.Y), Mathx.Clamp01(a));
                    // The shadow lies on the table under the card: 0.3 behind it at the start, meeting it on landing.
                    _shadowTransform.position = new Vector3(xy.X, xy.Y, pos.Z + (1f - a) * ShadowStartDepth);
                }
            }
            if (Mathx.Approximately(p, 1f) || now >= _timeThrowingInCardsEnds)
            {
                Render(false);
                _moveTime = 0f;
                _isMoving = false;
                OnCardDone();
            }
        }

        public void OnCardDone() => Loader?.RaiseThrownCardDone(_targetIndex);
    }
}
