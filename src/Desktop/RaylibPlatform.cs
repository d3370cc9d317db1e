using System;
using System.Numerics;
using Raylib_cs;
using Vandra.Engine;

namespace Vandra.Desktop
{
    /// <summary>The raylib window: resizable, vsync and 4× multisampling where the driver has them.</summary>
    internal sealed class RaylibWindow : IWindow
    {
        public RaylibWindow(int width, int height, string title)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
            Raylib.SetWindowMinSize(320, 240);
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
        }

        public int Width => Raylib.GetRenderWidth();
        public int Height => Raylib.GetRenderHeight();
        public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;
        public bool CloseRequested => Raylib.WindowShouldClose();
        public bool Minimized => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        public bool IsRealWindow => true;

        /// <summary>Shows the frame; the host's frame pacer keeps the target frame rate, raylib does not wait.</summary>
        public void Present() => Raylib.EndDrawing();

        public void Dispose()
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    /// <summary>Keys, mouse and touch points from raylib, converted to the engine's bottom-left screen origin.</summary>
    internal sealed class RaylibInput : IInputSource
    {
        private static readonly KeyboardKey[] Map = BuildMap();
        private static readonly KeyCode[] Reverse = BuildReverse();
        private readonly ScreenInsets _insets;

        /// <summary>A desktop window has no covered edges; <paramref name="insets"/> pretends it has (to try layouts).</summary>
        public RaylibInput(ScreenInsets insets = default) { _insets = insets; }

        private static KeyCode[] BuildReverse()
        {
            var r = new KeyCode[512];
            for (int i = 1; i < Map.Length; i++)
                if (Map[i] != KeyboardKey.Null && (int)Map[i] < r.Length) r[(int)Map[i]] = (KeyCode)i;
            return r;
        }

        private static KeyboardKey[] BuildMap()
        {
            var m = new KeyboardKey[(int)KeyCode.Count];
            m[(int)KeyCode.Escape] = KeyboardKey.Escape;
            m[(int)KeyCode.Space] = KeyboardKey.Space;
            m[(int)KeyCode.Return] = KeyboardKey.Enter;
            m[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
            m[(int)KeyCode.Tab] = KeyboardKey.Tab;
            m[(int)KeyCode.Delete] = KeyboardKey.Delete;
            m[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
            m[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
            m[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
            m[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
            m[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
            m[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
            m[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
            m[(int)KeyCode.RightArrow] = KeyboardKey.Right;
            m[(int)KeyCode.UpArrow] = KeyboardKey.Up;
            m[(int)KeyCode.DownArrow] = KeyboardKey.Down;
            m[(int)KeyCode.PageUp] = KeyboardKey.PageUp;
            m[(int)KeyCode.PageDown] = KeyboardKey.PageDown;
            m[(int)KeyCode.Home] = KeyboardKey.Home;
            m[(int)KeyCode.End] = KeyboardKey.End;
            for (int i = 0; i < 26; i++) m[(int)KeyCode.A + i] = KeyboardKey.A + i;
            for (int i = 0; i < 10; i++) m[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
            for (int i = 0; i < 12; i++) m[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
            m[(int)KeyCode.Minus] = KeyboardKey.Minus;
            m[(int)KeyCode.Equals] = KeyboardKey.Equal;
            m[(int)KeyCode.Comma] = KeyboardKey.Comma;
            m[(int)KeyCode.Period] = KeyboardKey.Period;
            m[(int)KeyCode.Slash] = KeyboardKey.Slash;
            m[(int)KeyCode.Backslash] = KeyboardKey.Backslash;
            m[(int)KeyCode.Semicolon] = KeyboardKey.Semicolon;
            m[(int)KeyCode.Quote] = KeyboardKey.Apostrophe;
            m[(int)KeyCode.LeftBracket] = KeyboardKey.LeftBracket;
            m[(int)KeyCode.RightBracket] = KeyboardKey.RightBracket;
            m[(int)KeyCode.BackQuote] = KeyboardKey.Grave;
            return m;
        }

        public void Poll(InputFrame f)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            f.screenWidth = w;
            f.screenHeight = h;
            f.dpi = 96f * Raylib.GetWindowScaleDPI().X;
            f.safeAreaInsets = _insets;
            for (int i = 1; i < Map.Length; i++) f.keys[i] = Map[i] != KeyboardKey.Null && Raylib.IsKeyDown(Map[i]);
            // A key pressed and released between two frames is still one press: raylib queues presses.
            int pressed;
            while ((pressed = (int)Raylib.GetKeyPressed()) != 0)
                if (pressed > 0 && pressed < Reverse.Length && Reverse[pressed] != KeyCode.None) f.keys[(int)Reverse[pressed]] = true;
            Vector2 mp = Raylib.GetMousePosition();
            f.mousePosition = new Vector2(mp.X, h - mp.Y);
            f.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
            f.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
            f.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
            f.mousePresent = true;
            f.scrollDelta = Raylib.GetMouseWheelMoveV();
            // On the desktop the mouse is the pointer; raylib mirrors it as touch point 0, which would count
            // twice. Real touch screens are not reported by this backend.
            f.touchCount = 0;
            int n = 0;
            int ch;
            while (n < f.typed.Length && (ch = Raylib.GetCharPressed()) != 0) f.typed[n++] = (char)ch;
            f.typedCount = n;
        }
    }
}
