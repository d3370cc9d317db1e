using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A scene root that holds a camera manager (the salon and the main menu).</summary>
    public interface ICameraManagerOwner
    {
        CameraManager cameraManager { get; }
    }

    /// <summary>The scene's two cameras: the main camera that sees the world, and the GUI camera drawn over it.</summary>
    [System.Serializable]
    public class CameraManager : SubComponent
    {
        public Camera mainCamera;
        public Camera guiCamera;

        /// <summary>The current scene root's camera manager, else null.</summary>
        public static CameraManager Current => (Root.root as ICameraManagerOwner)?.cameraManager;

        public override void Setup()
        {
            // Touch reaches the game through its own dispatcher only. Our cameras never send pointer events to
            // scene objects, so there is no event mask to clear here.
        }
    }
}
