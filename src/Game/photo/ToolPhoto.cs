using System;
using Vandra.Engine;
using Vandra.Game.VandraCamera;

namespace Vandra.Game
{
    /// <summary>
    /// The photo station's camera: renders the scene through a capture camera into a 1024 × 1024 picture, stamps the
    /// watermark into its bottom right corner and hands the picture to the album (unless saving is switched off).
    /// Selecting it only clears its selected flag: the tool never acts on hair.
    /// </summary>
    public class ToolPhoto : Tool
    {
        public const int ScreenshotWidth = 1024;
        public const int ScreenshotHeight = 1024;
        public const string AlbumName = "Vandra Zuno";
        /// <summary>The preference that switches saving off when it holds 0 (set from outside the game).</summary>
        public const string SavingPreference = "save_snapshots_enabled";

        /// <summary>Pixels between the watermark and the picture's right edge.</summary>
        public int LogoBorderX = 42;
        /// <summary>Pixels between the watermark and the picture's bottom edge.</summary>
        public int LogoBorderY = 6;

        public SAEffect touchInSound, touchOutSound, takePhotoSound, printPolaroidSound, polaroidBigAppearSound, polaroidBigRemoveSound;

        private Texture2D _screenshot;
        private RenderTexture _target;

        /// <summary>The last picture (opaque RGB, no mipmaps), made at init and overwritten by every capture.</summary>
        public Texture2D Screenshot => _screenshot;
        /// <summary>Pictures taken since set-up, and how many of them went to the album.</summary>
        public int photosTaken, savesRequested;
        /// <summary>Whether the last capture could read the rendered picture back (false: it stays the clear grey).</summary>
        public bool lastCaptureRead;
        /// <summary>Where the last watermark went (its bottom-left pixel, rows from the bottom).</summary>
        public int lastWatermarkX, lastWatermarkY;

        public override void Init()
        {
            base.Init();
            if (_screenshot == null)
                _screenshot = new Texture2D(ScreenshotWidth, ScreenshotHeight) { name = "Photo", mipmaps = false, filterMode = FilterMode.Bilinear };
            // The capture's render target and the album's encoder are made with the station, not in the frame of the tap.
            _target ??= new RenderTexture(ScreenshotWidth, ScreenshotHeight, 32) { name = "Photo capture" };
            Controller.Instance.ReserveEncoding(ScreenshotWidth, ScreenshotHeight);
        }

        /// <summary>The photo tools act on no hair: selecting one only clears its flag.</summary>
        public override void Select() => _isSelected = false;

        /// <summary>Saving is off only when the preference exists and holds 0.</summary>
        public static bool PhotoSavingEnabled()
        {
            bool disabled = Prefs.HasKey(SavingPreference) && Prefs.GetInt(SavingPreference, 1) == 0;
            return !disabled;
        }

        /// <summary>Where the watermark's bottom-left pixel goes in a picture of the given width (rows from the bottom).</summary>
        public static (int x, int y) WatermarkPosition(int pictureWidth, int watermarkWidth, int borderX, int borderY)
            => (pictureWidth - watermarkWidth - borderX, borderY);

        /// <summary>Renders, watermarks and saves; the result is in <see cref="Screenshot"/>.</summary>
        public void CapturePhoto(Camera captureCamera, Texture2D watermarkTexture)
        {
            if (_screenshot == null) Init();
            var who = Game.Instance?.characterManager?.characterInstance;
            VandraQuesk.MixpanelEventTracking.LogPhotoTaken(who?.name, who?.characterClothes?.GetCloth()?.TemplateName);
            photosTaken++;
            var pixels = _screenshot.Pixels;
            lastCaptureRead = false;
            var g = Runtime.Current?.Platform.Graphics;
            if (captureCamera != null && g != null)
            {
                _target ??= new RenderTexture(ScreenshotWidth, ScreenshotHeight, 32) { name = "Photo capture" };
                var previous = captureCamera.targetTexture;
                captureCamera.targetTexture = _target;
                captureCamera.Render();
                lastCaptureRead = g.ReadPixels(_target, pixels);
                captureCamera.targetTexture = previous;
            }
            else Log.Warning("ToolPhoto: no capture camera; the picture stays empty.");
            if (!lastCaptureRead) Array.Fill(pixels, new Color32(128, 128, 128, 255));
            // the picture has no alpha: every pixel is opaque
            for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
            if (watermarkTexture != null)
            {
                var (x, y) = WatermarkPosition(_screenshot.width, watermarkTexture.width, LogoBorderX, LogoBorderY);
                lastWatermarkX = x; lastWatermarkY = y;
                // the blitter clips a watermark that reaches past the picture's edges
                TextureBlitter.Blit(_screenshot, watermarkTexture, x, y, true);
            }
            _screenshot.Apply();
            if (PhotoSavingEnabled())
            {
                savesRequested++;
                Controller.Instance.TrySavePixelsToCameraRoll(AlbumName, pixels, _screenshot.width, _screenshot.height, null);
            }
        }

        public override void Unsetup()
        {
            base.Unsetup();
            _target?.Release();
        }
    }

    /// <summary>The backdrop switch's tool: its sounds. It never acts on hair.</summary>
    public class ToolPhotoBackgroundSelector : Tool
    {
        public SAEffect touchInSound, touchOutSound, changeBackgroundSound;
        public override void Select() => _isSelected = false;
    }

    /// <summary>The face button's tool. It never acts on hair.</summary>
    public class ToolPhotoFaceChanger : Tool
    {
        public override void Select() => _isSelected = false;
    }
}
