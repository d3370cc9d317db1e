using System;
using System.Numerics;

namespace Vandra.Engine
{
    public enum KeyCode
    {
        None = 0,
        Escape, Space, Return, Backspace, Tab, Delete,
        LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
        LeftArrow, RightArrow, UpArrow, DownArrow, PageUp, PageDown, Home, End,
        A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
        Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
        F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
        Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
        Count
    }

    public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

    /// <summary>One finger this frame, as the platform reports it. Positions are pixels from the bottom-left.</summary>
    public struct Touch
    {
        public int fingerId;
        public Vector2 position;
        public Vector2 deltaPosition;
        public TouchPhase phase;
    }

    /// <summary>
    /// Distances in pixels from the screen's edges to the part of it that nothing covers (a notch, rounded corners,
    /// a system bar). All zero on a plain window.
    /// </summary>
    public struct ScreenInsets : IEquatable<ScreenInsets>
    {
        public float top, left, bottom, right;

        public ScreenInsets(float top, float left, float bottom, float right) { this.top = top; this.left = left; this.bottom = bottom; this.right = right; }

        public bool Any => top > 0f || left > 0f || bottom > 0f || right > 0f;

        public bool Equals(ScreenInsets o) => top == o.top && left == o.left && bottom == o.bottom && right == o.right;
        public override bool Equals(object obj) => obj is ScreenInsets o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(top, left, bottom, right);
        public override string ToString() => $"(top:{top}, left:{left}, bottom:{bottom}, right:{right})";
    }

    /// <summary>The raw input of one frame, filled by the input backend. Positions are pixels from the bottom-left.</summary>
    public sealed class InputFrame
    {
        public const int MaxTouches = 10;
        public readonly bool[] keys = new bool[(int)KeyCode.Count];
        public readonly bool[] mouseButtons = new bool[3];
        public Vector2 mousePosition;
        public bool mousePresent = true;
        public Vector2 scrollDelta;
        public readonly Touch[] touches = new Touch[MaxTouches];
        public int touchCount;
        public int screenWidth = 1280, screenHeight = 720;
        public float dpi = 96f;
        /// <summary>The screen's safe-area insets in pixels.</summary>
        public ScreenInsets safeAreaInsets;
        /// <summary>Characters typed this frame (for text fields), up to 16.</summary>
        public readonly char[] typed = new char[16];
        public int typedCount;

        public void CopyFrom(InputFrame o)
        {
            Array.Copy(o.keys, keys, keys.Length);
            Array.Copy(o.mouseButtons, mouseButtons, mouseButtons.Length);
            mousePosition = o.mousePosition;
            mousePresent = o.mousePresent;
            scrollDelta = o.scrollDelta;
            Array.Copy(o.touches, touches, touches.Length);
            touchCount = o.touchCount;
            screenWidth = o.screenWidth;
            screenHeight = o.screenHeight;
            dpi = o.dpi;
            safeAreaInsets = o.safeAreaInsets;
            Array.Copy(o.typed, typed, typed.Length);
            typedCount = o.typedCount;
        }

        public void Clear()
        {
            Array.Clear(keys);
            Array.Clear(mouseButtons);
            touchCount = 0;
            typedCount = 0;
            scrollDelta = Vector2.Zero;
        }
    }

    /// <summary>Fills one frame of input. Called once per frame on the main thread.</summary>
    public interface IInputSource
    {
        void Poll(InputFrame frame);
    }

    /// <summary>This frame's keys, mouse and touches, as the current runtime read them.</summary>
    public static class Input
    {
        private static readonly InputState _detached = new InputState();

        private static InputState S => Runtime.Current?.InputState ?? _detached;

        internal static InputFrame Frame => S.Frame;

        public static bool GetKey(KeyCode k) => S.curKeys[(int)k];
        public static bool GetKeyDown(KeyCode k) { var s = S; return s.curKeys[(int)k] && !s.prevKeys[(int)k]; }
        public static bool GetKeyUp(KeyCode k) { var s = S; return !s.curKeys[(int)k] && s.prevKeys[(int)k]; }

        public static bool GetMouseButton(int b) => b >= 0 && b < 3 && S.curMouse[b];
        public static bool GetMouseButtonDown(int b) { var s = S; return b >= 0 && b < 3 && s.curMouse[b] && !s.prevMouse[b]; }
        public static bool GetMouseButtonUp(int b) { var s = S; return b >= 0 && b < 3 && !s.curMouse[b] && s.prevMouse[b]; }

        /// <summary>Pixels from the bottom-left.</summary>
        public static Vector3 mousePosition => new Vector3(Frame.mousePosition, 0f);
        public static Vector2 mouseScrollDelta => Frame.scrollDelta;
        public static bool mousePresent => Frame.mousePresent;

        public static int touchCount => Frame.touchCount;
        public static Touch GetTouch(int i) => Frame.touches[i];
        public static bool touchSupported => Runtime.Current?.Platform.DeviceType == DeviceType.Handheld;

        public static int TypedCount => Frame.typedCount;
        public static char GetTyped(int i) => Frame.typed[i];

        /// <summary>Whether an on-screen control has keyboard focus (none in this engine).</summary>
        public static bool IsUISelected => false;
    }

    /// <summary>One runtime's input: the polled frame, the key and button states of this and the last frame, the screen.</summary>
    internal sealed class InputState
    {
        public readonly InputFrame Frame = new InputFrame();
        public readonly bool[] prevKeys = new bool[(int)KeyCode.Count];
        public readonly bool[] curKeys = new bool[(int)KeyCode.Count];
        public readonly bool[] prevMouse = new bool[3];
        public readonly bool[] curMouse = new bool[3];
        public int screenWidth = 1280, screenHeight = 720;
        public float screenDpi = 96f;
        public ScreenInsets safeAreaInsets;
        public int screenChanges;

        public void EndPoll()
        {
            Array.Copy(curKeys, prevKeys, curKeys.Length);
            Array.Copy(Frame.keys, curKeys, curKeys.Length);
            Array.Copy(curMouse, prevMouse, curMouse.Length);
            Array.Copy(Frame.mouseButtons, curMouse, curMouse.Length);
        }

        public void UpdateScreen(int w, int h, float d)
        {
            if (w > 0 && w != screenWidth) { screenWidth = w; screenChanges++; }
            if (h > 0 && h != screenHeight) { screenHeight = h; screenChanges++; }
            if (d > 0) screenDpi = d;
        }

        public void UpdateSafeArea(ScreenInsets insets)
        {
            if (insets.top < 0f) insets.top = 0f;
            if (insets.left < 0f) insets.left = 0f;
            if (insets.bottom < 0f) insets.bottom = 0f;
            if (insets.right < 0f) insets.right = 0f;
            if (insets.Equals(safeAreaInsets)) return;
            safeAreaInsets = insets;
            screenChanges++;
        }
    }

    /// <summary>The current runtime's screen in pixels.</summary>
    public static class Screen
    {
        private static readonly InputState _detached = new InputState();

        private static InputState S => Runtime.Current?.InputState ?? _detached;

        public static int width => S.screenWidth;
        public static int height => S.screenHeight;
        public static float dpi => S.screenDpi;

        /// <summary>The safe-area insets in pixels from each edge (all zero where nothing covers the screen).</summary>
        public static ScreenInsets safeAreaInsets => S.safeAreaInsets;

        /// <summary>The part of the screen nothing covers, in pixels from the bottom-left.</summary>
        public static Rect safeArea
        {
            get
            {
                var s = S;
                var i = s.safeAreaInsets;
                return new Rect(i.left, i.bottom, Math.Max(0f, s.screenWidth - i.left - i.right), Math.Max(0f, s.screenHeight - i.bottom - i.top));
            }
        }

        /// <summary>
        /// Counts the changes of the screen's size and safe area (a resized window, a turned device). Code that lays
        /// itself out against the screen keeps the value it last saw and lays out again when this differs.
        /// </summary>
        public static int changeCount => S.screenChanges;
    }

    public static class SystemInfo
    {
        public static DeviceType deviceType => Runtime.Current?.Platform.DeviceType ?? DeviceType.Desktop;
        public static int processorCount => Environment.ProcessorCount;
        public static string deviceModel => Environment.OSVersion.Platform.ToString();
    }
}
