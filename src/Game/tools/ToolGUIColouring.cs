using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One tray per spray-can size: pressing it sets the paint tool's size and selects the paint tool. Both can trays
    /// select the same tool; only the one whose size is active shows selected.
    /// </summary>
    public class ToolGUIColouring : ToolGUI
    {
        /// <summary>Seconds between two put-back sounds (two cans swapping look play one).</summary>
        public const float UnselectSoundGap = 0.4f;

        public PaintSizeType paintSize;
        /// <summary>Played when a finger picks this can while the other size is active.</summary>
        public SAEffect canSelectSound;
        /// <summary>Played when the can is put back.</summary>
        public SAEffect canUnselectSound;
        protected ToolPaint _toolPaint;
        protected float _lastTimePlayedUnselectSound = float.NegativeInfinity;

        public ToolPaint toolPaint => _toolPaint;

        public override void Setup()
        {
            base.Setup();
            _toolPaint = _toolManager?.ToolTypeToTool(ToolType.Paint) as ToolPaint;
        }

        public override void Press(STTouch touch)
        {
            if (touch != null && _toolPaint != null && _toolPaint.paintSize != paintSize)
                AudioManager.PlayEffect(canSelectSound, AudioManager.GetPan(touch.Position.X), -1f, -1f);
            SetSpraySize();
            base.Press(touch);
        }

        /// <summary>The paint tool sprays in this tray's size.</summary>
        public void SetSpraySize() => _toolPaint?.SetPaintSize(paintSize);

        public override void AnimateSelectGUI()
        {
            SetSpraySize();
            base.AnimateSelectGUI();
        }

        public override void AnimateUnselectGUI()
        {
            float now = Time.time;
            if (now - _lastTimePlayedUnselectSound > UnselectSoundGap)
            {
                AudioManager.PlayEffect(canUnselectSound, paintSize == PaintSizeType.Big ? -0.4f : 0.4f, -1f, -1f);
                _lastTimePlayedUnselectSound = now;
            }
            base.AnimateUnselectGUI();
        }

        public override bool IsSelectedTool(ToolType type) => type == tool && _toolPaint != null && _toolPaint.paintSize == paintSize;
    }
}
