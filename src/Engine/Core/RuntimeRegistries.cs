using System;
using System.Collections.Generic;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>
    /// The scene-wide registries and per-run state of a runtime: renderers, cameras, lights and colliders, the draw
    /// lists of the pipeline, frame time, input, the sound engine and its frame driver, the animation system, and
    /// slots for state of other layers (<see cref="RuntimeLocal{T}"/>). The static facades (<see cref="Time"/>,
    /// <see cref="Input"/>, <see cref="Screen"/>, <see cref="Camera.main"/>, <see cref="AudioSystem.Current"/>,
    /// <see cref="Physics"/>) read the current runtime's instances.
    /// </summary>
    /// <remarks>
    /// <see cref="Current"/> follows the logical flow of control: it is set by the thread that makes or steps a
    /// runtime and flows into threads and tasks started from there (worker threads started during a frame see
    /// their runtime). Two runtimes on two threads therefore share nothing but process-wide state (the log,
    /// preferences, loaded content, shaders).
    /// </remarks>
    public sealed partial class Runtime
    {
        private static readonly AsyncLocal<Runtime> _current = new AsyncLocal<Runtime>();

        // The static facades read Current thousands of times a frame, and a flowing value costs a lookup each time.
        // While a thread steps a runtime it also keeps that runtime in a plain per-thread field, restored when the
        // step ends, so nothing stale outlives the step (threads from a pool serve many flows).
        [ThreadStatic] private static Runtime t_stepping;

        /// <summary>The runtime of the running flow of control (its main thread and the work it started), or null.</summary>
        public static Runtime Current
        {
            get => t_stepping ?? _current.Value;
            private set
            {
                if (!ReferenceEquals(_current.Value, value)) _current.Value = value;
                if (t_stepping != null) t_stepping = value;
            }
        }

        /// <summary>Makes this runtime current on this thread for one step; returns what to restore afterwards.</summary>
        private Runtime EnterStep()
        {
            var previous = t_stepping;
            Current = this;
            t_stepping = this;
            return previous;
        }

        private static void ExitStep(Runtime previous) => t_stepping = previous;

        // ---- scene-wide registries ----
        internal readonly List<Renderer> Renderers = new List<Renderer>(256);
        internal readonly List<Camera> Cameras = new List<Camera>();
        internal readonly List<Light> Lights = new List<Light>();
        internal readonly List<Collider> Colliders = new List<Collider>(64);
        /// <summary>Creation order of renderers; the last tie-breaker of draw order.</summary>
        internal long NextRendererSerial;
        internal readonly RenderPipeline.Scratch RenderScratch = new RenderPipeline.Scratch();

        // ---- per-run state behind the static facades ----
        internal readonly TimeState TimeState = new TimeState();
        internal readonly InputState InputState = new InputState();
        internal bool IsPlaying = true;
        internal bool IsFocused = true;
        private volatile bool _quitRequested;

        /// <summary>True once something asked the app to quit (<see cref="Application.Quit"/>) during this run.</summary>
        public bool QuitRequested => _quitRequested;
        private int _exitCode;

        /// <summary>0, or the first non-zero exit code a quit request gave.</summary>
        public int ExitCode => System.Threading.Volatile.Read(ref _exitCode);

        internal void RequestQuit(int exitCode = 0)
        {
            if (exitCode != 0) System.Threading.Interlocked.CompareExchange(ref _exitCode, exitCode, 0);
            _quitRequested = true;
        }

        // ---- engine systems ----
        private AudioSystem _audio;
        private bool _ownsAudio;
        internal AnimationSystem AnimationSystem;
        internal AudioFrameDriver AudioDriver;
        /// <summary>Particle systems and trails, stepped before rendering (made with the first of them).</summary>
        internal EffectsSystem Effects;

        internal EffectsSystem EnsureEffects()
        {
            if (Effects == null) { Effects = new EffectsSystem(); AddSystem(Effects); }
            return Effects;
        }

        /// <summary>
        /// This run's sound engine. Made on first use with an output that discards the mix (and disposed with the
        /// runtime) until the app sets its own; one that is set stays its setter's to dispose.
        /// </summary>
        public AudioSystem Audio
        {
            get
            {
                if (_audio == null) { _audio = new AudioSystem(new NullAudioOutput()); _ownsAudio = true; }
                return _audio;
            }
            set
            {
                if (ReferenceEquals(_audio, value)) return;
                if (_ownsAudio) _audio?.Dispose();
                _audio = value;
                _ownsAudio = false;
                if (AudioDriver != null && value != null) AudioDriver.System = value;
            }
        }

        /// <summary>A disposed engine stops being this run's; the next use makes a new one.</summary>
        internal void ForgetAudio(AudioSystem system)
        {
            if (!ReferenceEquals(_audio, system)) return;
            _audio = null;
            _ownsAudio = false;
        }

        /// <summary>True once this run has a sound engine (so code can avoid making one just to ask).</summary>
        public bool HasAudio => _audio != null;

        /// <summary>Raised for every log line written while this runtime is current (also from its worker threads).</summary>
        public event Log.Listener MessageLogged;
        internal void RaiseLogged(LogLevel level, string message) => MessageLogged?.Invoke(level, message);

        /// <summary>Raised after one of this run's scenes was built and its objects created.</summary>
        public event Action<Scene> SceneLoaded;

        private void DisposeRegistries()
        {
            if (_ownsAudio) _audio?.Dispose();
            _audio = null;
            _ownsAudio = false;
            AnimationSystem = null;
            AudioDriver = null;
            Effects = null;
            lock (_localsLock) _locals = Array.Empty<object>();
        }

        // ---- slots of other layers ----
        private static int _nextLocalSlot = -1;
        private readonly object _localsLock = new object();
        private object[] _locals = Array.Empty<object>();

        internal static int AllocateLocalSlot() => Interlocked.Increment(ref _nextLocalSlot);

        internal T GetLocal<T>(int slot, Func<T> create) where T : class
        {
            var a = Volatile.Read(ref _locals);
            if ((uint)slot < (uint)a.Length && a[slot] is T v) return v;
            lock (_localsLock)
            {
                a = _locals;
                if ((uint)slot < (uint)a.Length && a[slot] is T again) return again;
                if (slot >= a.Length)
                {
                    var bigger = new object[Math.Max(slot + 1, a.Length * 2)];
                    Array.Copy(a, bigger, a.Length);
                    a = bigger;
                }
                var made = create();
                a[slot] = made;
                Volatile.Write(ref _locals, a);
                return made;
            }
        }
    }

    /// <summary>
    /// State that belongs to one run of the engine rather than to the process: each runtime gets its own
    /// <typeparamref name="T"/>, made on first use. Code that runs without a runtime shares one detached instance.
    /// Reading <see cref="Value"/> allocates nothing once the instance exists.
    /// </summary>
    public sealed class RuntimeLocal<T> where T : class
    {
        private readonly int _slot = Runtime.AllocateLocalSlot();
        private readonly Func<T> _create;
        private T _detached;

        public RuntimeLocal(Func<T> create) { _create = create ?? throw new ArgumentNullException(nameof(create)); }

        /// <summary>The current runtime's instance (the detached one when no runtime is current).</summary>
        public T Value
        {
            get
            {
                var rt = Runtime.Current;
                if (rt != null) return rt.GetLocal(_slot, _create);
                return Volatile.Read(ref _detached) ?? Interlocked.CompareExchange(ref _detached, _create(), null) ?? _detached;
            }
        }

        /// <summary>The given runtime's instance.</summary>
        public T For(Runtime runtime) => runtime == null ? Value : runtime.GetLocal(_slot, _create);
    }
}
