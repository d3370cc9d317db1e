namespace Vandra.Game
{
    /// <summary>
    /// The tool selected while the child takes things out of an accessory box. It does nothing to the strands; it
    /// hands the box's copy to the finger through the accessory manager's dragging.
    /// </summary>
    public class ToolAccessoryPlacer : Tool
    {
        public AccessoryManager _accessoryManager;

        public override void Init()
        {
            base.Init();
            _accessoryManager = AccessoryManager.Instance;
        }

        /// <summary>The finger takes the copy out of the box: the manager's dragging follows it from now on.</summary>
        public AccessoryDragging StartPlacing(Accessory accessory, STTouch touch)
        {
            _accessoryManager ??= AccessoryManager.Instance;
            return _accessoryManager?.StartPlacing(accessory, touch);
        }
    }
}
