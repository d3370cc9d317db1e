using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>One tray per braid type: pressing it makes that braid the braider's active one and selects the braider.</summary>
    public class ToolGUIBraid : ToolGUI
    {
        /// <summary>The braid this tray stands for.</summary>
        public ToolBraider.BraidTypeConfig braidType;
        protected ToolBraider _toolBraid;

        public ToolBraider toolBraid => _toolBraid;

        public override void Setup()
        {
            base.Setup();
            _toolBraid = _toolManager?.ToolTypeToTool(ToolType.Braider) as ToolBraider;
            if (braidType == null) Log.Warning($"{sceneObject.name}: a braid tray without a braid type.");
        }

        public override void Press(STTouch touch)
        {
            SetBraidType();
            base.Press(touch);
        }

        /// <summary>Makes this tray's braid the braider's active one, without pressing the tray.</summary>
        public void SetBraidType()
        {
            if (_toolBraid != null && braidType != null) _toolBraid.activeBraidType = braidType;
        }

        public override void AnimateSelectGUI()
        {
            if (_toolBraid != null)
            {
                SetBraidType();
                var sound = braidType != null && braidType.braidSizeType == BraidSizeType.Big ? _toolBraid.bigSelectSound : _toolBraid.smallSelectSound;
                AudioManager.PlayEffect(sound, 0f, -1f, -1f);
            }
            base.AnimateSelectGUI();
        }

        public override bool IsSelectedTool(ToolType type)
            => type == tool && _toolBraid != null && braidType != null && ReferenceEquals(_toolBraid.activeBraidType, braidType);
    }
}
