using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Moves the shared light and the shadow offset as the row scrolls: every frame it publishes the global shader
    /// vectors "zuno_shadowOffset" and "zuno_lightPosition" from the row's relative position through the curve
    /// manager's <c>lightOffset</c> and <c>hairHighlightOffset</c>.
    /// </summary>
    public sealed class LightManager : SubComponent
    {
        /// <summary>The light's resting place; the highlight's light moves ±5 along x from it.</summary>
        public Transform lightTrans;
        public Vector3 shadowOffset;
        public Character _character;
        /// <summary>The row whose relative position drives the light; the salon's station dragging when not set.</summary>
        public StationDragging stationDragging;
        public int _lightPositionId, _shadowOffsetId;
        public Curve _lightOffsetCurve, _highlightOffsetCurve;
        /// <summary>While on, the shadow fades with the character's slide-in; off for good once it has settled.</summary>
        public bool _applyShadowOffsetFix = true;
        /// <summary>The light position published last.</summary>
        public Vector4 lightPosition;

        public const string LightPositionName = "zuno_lightPosition", ShadowOffsetName = "zuno_shadowOffset";

        public override void Setup()
        {
            _lightPositionId = Shader.PropertyToID(LightPositionName);
            _shadowOffsetId = Shader.PropertyToID(ShadowOffsetName);
            var curves = AnimationCurveManager.Instance;
            _lightOffsetCurve ??= curves?.lightOffset;
            _highlightOffsetCurve ??= curves?.hairHighlightOffset;
            var game = Game.Instance;
            stationDragging ??= game?.stationManager?.stationDragging;
            _character ??= game?.characterManager?.characterInstance;
        }

        public override void Tick()
        {
            if (_character == null) _character = Game.Instance?.characterManager?.characterInstance;
            float t = stationDragging != null ? stationDragging.GetStationRelativePosition() : 0f;
            if (!float.IsFinite(t)) t = 0f;
            float d = CharacterOffset(_character);

            if (_applyShadowOffsetFix && Time.time > 2f && Mathx.Approximately(d, 0f)) _applyShadowOffsetFix = false;

            float a = _lightOffsetCurve != null ? _lightOffsetCurve.Evaluate(t) : 0f;
            shadowOffset = ShadowOffset(a, d, _applyShadowOffsetFix);
            Shader.SetGlobalVector(_shadowOffsetId, new Vector4(shadowOffset, 0f));

            float b = _highlightOffsetCurve != null ? _highlightOffsetCurve.Evaluate(t) : 0f;
            Vector3 basePos = lightTrans != null ? lightTrans.position : Vector3.Zero;
            lightPosition = LightPosition(basePos, b);
            Shader.SetGlobalVector(_lightPositionId, lightPosition);
        }

        /// <summary>How far the character's body is from its animated root along x (0 once it sits still).</summary>
        public static float CharacterOffset(Character c)
        {
            if (c == null || c.characterObject == null) return 0f;
            var root = c.characterAnimation?.root;
            float d = c.characterObject.transform.position.X - (root != null ? root.position.X : c.characterObject.transform.position.X);
            return float.IsFinite(d) ? d : 0f;
        }

        /// <summary>The shadow offset for the light curve's value <paramref name="a"/> and the character's offset <paramref name="d"/>.</summary>
        public static Vector3 ShadowOffset(float a, float d, bool fix)
            => new Vector3(Mathx.LerpUnclamped(0.06f, -0.06f, a * 0.5f + 0.5f), Mathx.LerpUnclamped(-0.09f, 0f, MathF.Abs(a)), fix ? Mathx.Lerp(1f, 0f, d * 10f) : 1f);

        /// <summary>The highlight light for the highlight curve's value <paramref name="b"/>: ±5 along x from the light's place.</summary>
        public static Vector4 LightPosition(Vector3 lightPos, float b)
            => new Vector4(lightPos.X + Mathx.LerpUnclamped(-5f, 5f, b * 0.5f + 0.5f), lightPos.Y, lightPos.Z, 0f);
    }
}
