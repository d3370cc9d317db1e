using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A plain full-screen colour fill drawn in the immediate-mode GUI pass (the parental lock's backdrop).</summary>
    public class FullscreenOverlay : Behaviour
    {
        /// <summary>
        /// The GUI depth asked for. The engine's GUI pass draws in the order the behaviours were created, so the fill
        /// covers what was created before it; the value is kept for a GUI pass that sorts by depth.
        /// </summary>
        public int GUIDepth;

        private Color _color = Color.white;
        public Texture2D pixelTexture;

        /// <summary>The fill's colour; setting it repaints <see cref="pixelTexture"/>.</summary>
        public Color Color
        {
            get => _color;
            set
            {
                _color = value;
                if (pixelTexture == null) pixelTexture = new Texture2D(1, 1) { name = "FullscreenOverlay" };
                pixelTexture.SetPixel(0, 0, value);
                pixelTexture.Apply();
            }
        }

        protected override void OnCreate()
        {
            // White and depth 0 unless the scene set them.
            if (pixelTexture == null) Color = _color;
        }

        protected override void OnGui()
        {
            if (pixelTexture == null) return;
            Gui.DrawTexture(new Rect(0f, 0f, Screen.width, Screen.height), pixelTexture, Color.white);
        }
    }
}
