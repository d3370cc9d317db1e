using System;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vandra.Engine;

namespace Vandra.Desktop
{
    /// <summary>
    /// The stencil part of the render state, which rlgl does not cover: the GL entry points are read from raylib's
    /// own GL loader (filled when the window opened), else from the system's GL library. Keeps the state it last
    /// set, so draws with the same stencil use make no calls.
    /// </summary>
    internal sealed unsafe class GlStencil
    {
        private const int StencilTest = 0x0B90, StencilBufferBit = 0x0400;
        private const int Keep = 0x1E00, Zero = 0, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03, Invert = 0x150A;
        private const int Never = 0x0200, Less = 0x0201, Equal = 0x0202, LEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GEqual = 0x0206, Always = 0x0207;

        private readonly delegate* unmanaged<int, void> _enable, _disable;
        private readonly delegate* unmanaged<int, int, uint, void> _func;
        private readonly delegate* unmanaged<int, int, int, void> _op;
        private readonly delegate* unmanaged<uint, void> _mask;
        private readonly delegate* unmanaged<int, void> _clearStencil;
        private readonly delegate* unmanaged<uint, void> _clear;

        private bool _on;
        private StencilState _state;
        private bool _written;

        /// <summary>True where every entry point was found.</summary>
        public bool Supported { get; }

        public GlStencil()
        {
            _enable = (delegate* unmanaged<int, void>)Find("glEnable");
            _disable = (delegate* unmanaged<int, void>)Find("glDisable");
            _func = (delegate* unmanaged<int, int, uint, void>)Find("glStencilFunc");
            _op = (delegate* unmanaged<int, int, int, void>)Find("glStencilOp");
            _mask = (delegate* unmanaged<uint, void>)Find("glStencilMask");
            _clearStencil = (delegate* unmanaged<int, void>)Find("glClearStencil");
            _clear = (delegate* unmanaged<uint, void>)Find("glClear");
            Supported = _enable != null && _disable != null && _func != null && _op != null && _mask != null && _clearStencil != null && _clear != null;
            if (!Supported) Log.Warning("The GL stencil functions were not found; stencil masks are drawn without masking.");
        }

        /// <summary>Sets the stencil test for the next draw.</summary>
        public void Apply(in StencilState s)
        {
            if (!Supported) return;
            if (!s.enabled)
            {
                if (_on) { _disable(StencilTest); _on = false; }
                return;
            }
            if (!_on) { _enable(StencilTest); _on = true; _state = default; }
            if (_state.enabled && _state.reference == s.reference && _state.compare == s.compare && _state.pass == s.pass) return;
            _state = s;
            _func(Compare(s.compare), s.reference, 0xFF);
            int pass = Op(s.pass);
            _op(Keep, Keep, pass);
            _mask(s.pass == StencilOp.Keep ? 0u : 0xFFu);
            if (s.pass != StencilOp.Keep) _written = true;
        }

        /// <summary>Clears the stencil buffer of the current viewport, if anything was written since the last clear.</summary>
        public void Clear()
        {
            if (!Supported || !_written) return;
            Rlgl.DrawRenderBatchActive();
            _mask(0xFF);
            _clearStencil(0);
            _clear(StencilBufferBit);
            _written = false;
            _state = default;
        }

        /// <summary>Turns the test off (end of a camera pass); the GUI draws unmasked.</summary>
        public void Reset()
        {
            if (!Supported) return;
            if (_on) { _disable(StencilTest); _on = false; }
            _state = default;
        }

        private static int Compare(StencilCompare c) => c switch
        {
            StencilCompare.Never => Never,
            StencilCompare.Equal => Equal,
            StencilCompare.NotEqual => NotEqual,
            StencilCompare.Less => Less,
            StencilCompare.LessEqual => LEqual,
            StencilCompare.Greater => Greater,
            StencilCompare.GreaterEqual => GEqual,
            _ => Always,
        };

        private static int Op(StencilOp o) => o switch
        {
            StencilOp.Zero => Zero,
            StencilOp.Replace => Replace,
            StencilOp.Increment => Incr,
            StencilOp.Decrement => Decr,
            StencilOp.Invert => Invert,
            _ => Keep,
        };

        private static IntPtr Find(string name)
        {
            if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var rl)
                && NativeLibrary.TryGetExport(rl, "glad_" + name, out var slot))
            {
                var f = *(IntPtr*)slot;
                if (f != IntPtr.Zero) return f;
            }
            foreach (var lib in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f))
                    return f;
            return IntPtr.Zero;
        }
    }
}
