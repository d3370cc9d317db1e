using System;

namespace Vandra.Engine
{
    /// <summary>The window the frame loop draws into.</summary>
    public interface IWindow : IDisposable
    {
        int Width { get; }
        int Height { get; }
        float Dpi { get; }
        /// <summary>True once the user asked to close the window.</summary>
        bool CloseRequested { get; }
        /// <summary>True while the window is minimised or hidden (the app counts as paused).</summary>
        bool Minimized { get; }
        /// <summary>Shows the finished frame (waits for vertical sync where it is on).</summary>
        void Present();
        bool IsRealWindow { get; }
    }

    /// <summary>What the platform reports as the kind of device.</summary>
    public enum DeviceType { Desktop, Handheld, Console, Unknown }

    /// <summary>The services the engine needs from the machine. The desktop app fills it with its backends.</summary>
    public sealed class Platform
    {
        public IWindow Window;
        public IGraphics Graphics;
        public IInputSource Input;
        public DeviceType DeviceType = DeviceType.Desktop;
        /// <summary>Names the running platform, for example "desktop" or "headless".</summary>
        public string Name = "headless";

        /// <summary>No window, no drawing, no input: for tests, benchmarks and headless runs.</summary>
        public static Platform Null(int width = 1280, int height = 720)
            => new Platform
            {
                Window = new NullWindow(width, height),
                Graphics = new NullGraphics(),
                Input = new NullInput(width, height),
                Name = "headless",
            };
    }

    public sealed class NullWindow : IWindow
    {
        public NullWindow(int w, int h) { Width = w; Height = h; }
        public int Width { get; set; }
        public int Height { get; set; }
        public float Dpi => 96f;
        public bool CloseRequested => false;
        public bool Minimized => false;
        public bool IsRealWindow => false;
        public void Present() { }
        public void Dispose() { }
    }

    /// <summary>Input that reports nothing but the screen size; tests can script it.</summary>
    public sealed class NullInput : IInputSource
    {
        /// <summary>Applied to every polled frame; tests set keys, mouse, touches and the safe-area insets here.</summary>
        public readonly InputFrame Scripted = new InputFrame();

        /// <summary>The screen size reported from the next frame on (tests resize the screen with it).</summary>
        public int Width { get; set; }
        public int Height { get; set; }

        public NullInput(int w, int h) { Width = w; Height = h; }

        public void Poll(InputFrame frame)
        {
            frame.CopyFrom(Scripted);
            frame.screenWidth = Width;
            frame.screenHeight = Height;
            frame.dpi = 96f;
        }
    }
}
