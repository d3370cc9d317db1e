using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// Plays named clips on its object. Each clip has a state with time, speed, weight, wrap mode, layer and
    /// blend mode. Per driven value, layers blend from the lowest up: a layer's states are averaged by weight
    /// (normalised when their weights sum above 1) and the layer then takes min(sum, 1) of the value, so higher
    /// layers take their weight first and lower ones get the remainder; what is left over is the pose the value
    /// had when it was bound. Additive states add their clip's difference from its first frame on top.
    /// Values that no playing state drives are left alone. Curves are bound to their transforms and members
    /// once per clip (and again only when the clip changes); a frame allocates nothing.
    /// </summary>
    public sealed class Animation : Behaviour
    {
        /// <summary>The curves of one clip bound to this object's transforms: a slot per track (-1: not found).</summary>
        internal sealed class ClipBinding
        {
            public AnimationClip clip;
            public int clipVersion = -1;
            public int stamp;
            public AnimationClip.Track[] tracks = Array.Empty<AnimationClip.Track>();
            public int[] slots = Array.Empty<int>();
            public Transform[] targets = Array.Empty<Transform>();
            /// <summary>Per track: its value at the clip's start, what additive states measure from.</summary>
            public Vector4[] first = Array.Empty<Vector4>();
        }

        private enum SlotKind { Position, Scale, Rotation, Float }

        /// <summary>One driven value: a transform's position, scale or rotation, or a component member.</summary>
        private struct Slot
        {
            public SlotKind kind;
            public Transform transform;
            public object component;
            public FloatAccessor accessor;
            public Vector4 rest;
            public Vector3 restEuler;
            public Vector4 pose, acc;
            public float w;
            public int stamp;
            public bool touched;
        }

        private struct Pending
        {
            public AnimationState state;
            public float fade;
            public PlayMode mode;
            public int layer;
        }

        private List<AnimationState> _named = new List<AnimationState>();
        private Dictionary<string, AnimationState> _byName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        /// <summary>Named states and the copies queued plays use.</summary>
        private List<AnimationState> _states = new List<AnimationState>();
        private List<AnimationState> _order = new List<AnimationState>();
        internal bool _orderDirty = true;
        private List<Pending> _pending = new List<Pending>(8);
        private List<ClipBinding> _bindings = new List<ClipBinding>();
        private Slot[] _slots = Array.Empty<Slot>();
        private int _slotCount;
        private int[] _layerSlots = Array.Empty<int>();
        private int _stamp;

        /// <summary>The clip played by <see cref="Play()"/> with no name.</summary>
        public AnimationClip clip;
        public bool playAutomatically;

        public AnimationState this[string name] => GetState(name);

        public int GetClipCount() => _named.Count;

        public void AddClip(AnimationClip c, string name)
        {
            if (c == null) { Log.Warning($"{this}: AddClip with no clip; skipped"); return; }
            name ??= c.name ?? "";
            if (_byName.ContainsKey(name)) RemoveClip(name);
            var s = new AnimationState(name, c, this);
            _named.Add(s);
            _byName[name] = s;
            AddState(s);
            clip ??= c;
            if (_created) Prepare(s);
        }

        public void AddClip(AnimationClip c) => AddClip(c, c?.name);

        public void RemoveClip(string name)
        {
            if (name == null || !_byName.TryGetValue(name, out var s)) return;
            _byName.Remove(name);
            _named.Remove(s);
            for (int i = _states.Count - 1; i >= 0; i--)
                if (_states[i] == s || _states[i]._queuedOf == s) { _states[i].StopNow(); _states.RemoveAt(i); }
            for (int i = _pending.Count - 1; i >= 0; i--) if (_pending[i].state == s) _pending.RemoveAt(i);
            _orderDirty = true;
        }

        public AnimationClip GetClip(string name) => GetState(name)?.clip;

        private AnimationState GetState(string name)
            => name != null && _byName.TryGetValue(name, out var s) ? s : null;

        private AnimationState Require(string name, string what)
        {
            var s = GetState(name);
            if (s == null) Log.Warning($"{this}: {what} of '{name}', which has no clip; skipped");
            return s;
        }

        /// <summary>The named states, for foreach (no allocation).</summary>
        public List<AnimationState>.Enumerator GetEnumerator() => _named.GetEnumerator();

        public bool isPlaying
        {
            get { for (int i = 0; i < _states.Count; i++) if (_states[i]._enabled) return true; return false; }
        }

        /// <summary>True while the named state, or a queued play of it, is playing.</summary>
        public bool IsPlaying(string name)
        {
            var s = GetState(name);
            if (s == null) return false;
            if (s._enabled) return true;
            for (int i = 0; i < _states.Count; i++) if (_states[i]._queuedOf == s && _states[i]._enabled) return true;
            return false;
        }

        public bool Play(PlayMode mode = PlayMode.StopSameLayer) => clip != null && Play(clip.name, mode);

        /// <summary>Plays the state at full weight from its current time (0 unless set or paused) and stops the
        /// others of its layer, or all others. A state that is playing already keeps its time.</summary>
        public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
        {
            var s = Require(name, "Play");
            if (s == null) return false;
            AnimationSystem.Ensure(this);
            DropPending(s.layer, mode);
            StopOthers(s, mode);
            s._enabled = true; s._finishing = false; s.weight = 1f; s._fadeTarget = -1f;
            return true;
        }

        /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds and the others of its layer (or all) out.
        /// A stopped state starts from its current time, so a normalized time set before the call holds.</summary>
        public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
        {
            var s = Require(name, "CrossFade");
            if (s == null) return;
            if (fadeLength <= 0f) { Play(name, mode); return; }
            AnimationSystem.Ensure(this);
            DropPending(s.layer, mode);
            FadeIn(s, fadeLength, mode);
        }

        /// <summary>Fades one state's weight toward <paramref name="targetWeight"/>, leaving the others alone.</summary>
        public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
        {
            var s = Require(name, "Blend");
            if (s == null) return;
            AnimationSystem.Ensure(this);
            if (!s._enabled) { s._enabled = true; s._finishing = false; s.weight = 0f; }
            s.FadeTo(targetWeight, fadeLength);
        }

        /// <summary>Plays the clip after the others of its layer (or all others) have finished, or at once.
        /// Returns the state that plays (a copy of the named one when that one is busy), or for a play still
        /// waiting, the named state whose settings it will take.</summary>
        public AnimationState PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
            => Queue(name, 0f, queue, mode, "PlayQueued");

        /// <summary>As <see cref="PlayQueued"/>, with a cross-fade: a waiting one starts fading in
        /// <paramref name="fadeLength"/> seconds before the others end.</summary>
        public AnimationState CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
            => Queue(name, Math.Max(0f, fadeLength), queue, mode, "CrossFadeQueued");

        private AnimationState Queue(string name, float fade, QueueMode queue, PlayMode mode, string what)
        {
            var s = Require(name, what);
            if (s == null) return null;
            AnimationSystem.Ensure(this);
            if (queue == QueueMode.PlayNow)
            {
                DropPending(s.layer, mode);
                return StartQueued(s, fade, mode);
            }
            if (OthersDone(null, s.layer, fade, mode)) return StartQueued(s, fade, mode);
            _pending.Add(new Pending { state = s, fade = fade, mode = mode, layer = s.layer });
            return s;
        }

        private AnimationState StartQueued(AnimationState named, float fade, PlayMode mode)
        {
            var s = named;
            if (named._enabled)
            {
                s = null;
                for (int i = 0; i < _states.Count; i++)
                {
                    var c = _states[i];
                    if (c._queuedOf == named && !c._enabled) { s = c; break; }
                }
                if (s == null)
                {
                    s = new AnimationState(named.name, named.clip, this) { _queuedOf = named };
                    AddState(s);
                    if (_created) Prepare(s);
                }
                s.CopySettings(named);
            }
            s.time = s.speed < 0f ? s.length : 0f;
            if (fade > 0f) { s.weight = 0f; FadeIn(s, fade, mode); }
            else
            {
                StopOthers(s, mode);
                s._enabled = true; s._finishing = false; s.weight = 1f; s._fadeTarget = -1f;
            }
            return s;
        }

        private void FadeIn(AnimationState s, float fade, PlayMode mode)
        {
            for (int i = 0; i < _states.Count; i++)
            {
                var o = _states[i];
                if (o == s || !o._enabled || (mode == PlayMode.StopSameLayer && o.layer != s.layer)) continue;
                if (o.weight > 0f) o.FadeTo(0f, fade); else o.StopNow();
            }
            if (!s._enabled) { s._enabled = true; s.weight = 0f; }
            s._finishing = false;
            s.FadeTo(1f, fade);
        }

        private void StopOthers(AnimationState s, PlayMode mode)
        {
            for (int i = 0; i < _states.Count; i++)
            {
                var o = _states[i];
                if (o == s || (mode == PlayMode.StopSameLayer && o.layer != s.layer)) continue;
                if (o._enabled || o._fadeTarget >= 0f) o.StopNow();
            }
        }

        private void DropPending(int layer, PlayMode mode)
        {
            for (int i = _pending.Count - 1; i >= 0; i--)
                if (mode == PlayMode.StopAll || _pending[i].layer == layer) _pending.RemoveAt(i);
        }

        /// <summary>True when every other playing state of the layer (or of all layers) ends within
        /// <paramref name="fade"/> seconds, is fading out, or is finishing this frame.</summary>
        private bool OthersDone(AnimationState except, int layer, float fade, PlayMode mode)
        {
            for (int i = 0; i < _states.Count; i++)
            {
                var o = _states[i];
                if (o == except || !o._enabled || (mode == PlayMode.StopSameLayer && o.layer != layer)) continue;
                if (o._finishing || o._fadeTarget == 0f) continue;
                if (o.Remaining > fade) return false;
            }
            return true;
        }

        public void Stop()
        {
            _pending.Clear();
            for (int i = 0; i < _states.Count; i++) _states[i].StopNow();
        }

        /// <summary>Stops and rewinds the named state and its queued plays, and drops its waiting plays.</summary>
        public void Stop(string name)
        {
            var s = GetState(name);
            if (s == null) return;
            for (int i = 0; i < _states.Count; i++) if (_states[i] == s || _states[i]._queuedOf == s) _states[i].StopNow();
            for (int i = _pending.Count - 1; i >= 0; i--) if (_pending[i].state == s) _pending.RemoveAt(i);
        }

        public void Rewind()
        {
            for (int i = 0; i < _states.Count; i++) _states[i].time = 0f;
        }

        public void Rewind(string name)
        {
            var s = GetState(name);
            if (s == null) return;
            for (int i = 0; i < _states.Count; i++) if (_states[i] == s || _states[i]._queuedOf == s) _states[i].time = 0f;
        }

        /// <summary>Binds every named state's clip now: a first play later allocates nothing, and values no state drove
        /// before keep the pose they have now as their rest.</summary>
        /// <remarks>With <paramref name="queuedCopies"/> each named state also gets that many idle copies for queued plays
        /// made now (a queued play of a busy state takes an idle copy before it makes a new one).</remarks>
        public void BindAll(int queuedCopies = 0)
        {
            int named = _named.Count;
            for (int i = 0; i < named; i++)
            {
                var n = _named[i];
                Prepare(n);
                int have = 0;
                for (int k = 0; k < _states.Count; k++) if (_states[k]._queuedOf == n) have++;
                for (; have < queuedCopies; have++)
                {
                    var c = new AnimationState(n.name, n.clip, this) { _queuedOf = n };
                    c.CopySettings(n);
                    AddState(c);
                    Prepare(c);
                }
            }
        }

        /// <summary>Applies the current time of every playing state to the object now.</summary>
        public void Sample() => Apply();

        protected internal override void OnCreate()
        {
            AnimationSystem.Ensure(this);
            // bind every clip now, so the first play of a clip allocates nothing
            for (int i = 0; i < _states.Count; i++) Prepare(_states[i]);
            if (playAutomatically && clip != null) Play(clip.name);
        }

        protected internal override void OnDestroyed() => AnimationSystem.Remove(this);

        /// <summary>A copy gets its own states (with the template's settings) bound to its own transforms.</summary>
        protected internal override void OnCloned(Component original)
        {
            var from = (Animation)original;
            _named = new List<AnimationState>(); _byName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
            _states = new List<AnimationState>(); _order = new List<AnimationState>(); _orderDirty = true;
            _pending = new List<Pending>(8); _bindings = new List<ClipBinding>();
            _slots = Array.Empty<Slot>(); _slotCount = 0; _layerSlots = Array.Empty<int>();
            foreach (var o in from._named)
            {
                AddClip(o.clip, o.name);
                var s = _byName[o.name];
                s.speed = o.speed; s.weight = o.weight; s.wrapMode = o.wrapMode; s.blendMode = o.blendMode;
                s.layer = o.layer; s.time = o.time; s._enabled = o._enabled;
                if (o._mixing == null) continue;
                foreach (var (t, rec) in o._mixing)
                {
                    string path = PathBelow(from.transform, t);
                    var mine = path == null ? t : path.Length == 0 ? transform : transform.Find(path);
                    if (mine != null) s.AddMixingTransform(mine, rec);
                }
            }
        }

        private static string PathBelow(Transform root, Transform t)
        {
            if (t == root) return "";
            string path = null;
            for (var x = t; x != null; x = x.parent)
            {
                if (x == root) return path;
                path = path == null ? x.sceneObject.name : x.sceneObject.name + "/" + path;
            }
            return null;
        }

        // ---- the frame ----
        /// <summary>Advances times, fades and the queue; then writes the blended pose.</summary>
        internal void Step(float dt)
        {
            if (!isActiveAndEnabled) return;
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s._enabled) continue;
                s.time += dt * s.speed;
                if (s._fadeTarget >= 0f)
                {
                    s.weight = Mathx.MoveTowards(s.weight, s._fadeTarget, s._fadeRate * dt);
                    if (s.weight == s._fadeTarget)
                    {
                        if (s._fadeTarget == 0f) { s.StopNow(); continue; }
                        s._fadeTarget = -1f;
                    }
                }
                if (s.StopsAtEnd && (s.speed > 0f ? s.time >= s.length : s.speed < 0f && s.time <= 0f))
                {
                    // the end is shown this frame (unless a queued play takes over), then the state stops
                    s.time = s.speed > 0f ? s.length : 0f;
                    s._finishing = true;
                }
            }
            for (int q = 0; q < _pending.Count;)
            {
                var p = _pending[q];
                if (!OthersDone(null, p.layer, p.fade, p.mode)) { q++; continue; }
                _pending.RemoveAt(q);
                StartQueued(p.state, p.fade, p.mode);
            }
            Apply();
            for (int i = 0; i < _states.Count; i++) if (_states[i]._finishing) _states[i].StopNow();
        }

        private void Apply()
        {
            bool any = false;
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s._enabled || s.weight <= 0f) continue;
                Prepare(s);
                any = true;
            }
            if (!any) return;
            SortByLayer();
            for (int i = 0; i < _slotCount; i++) { ref var sl = ref _slots[i]; sl.pose = sl.rest; sl.touched = false; }
            if (_layerSlots.Length < _slotCount) _layerSlots = new int[_slotCount];

            int n = _order.Count;
            for (int i = 0; i < n;)
            {
                int layer = _order[i].layer, j = i;
                while (j < n && _order[j].layer == layer) j++;
                int count = 0;
                _stamp++;
                // the layer's blended pose: weights summed per value, normalised above 1
                for (int k = i; k < j; k++)
                {
                    var s = _order[k];
                    if (!s._enabled || s.weight <= 0f || s.blendMode != AnimationBlendMode.Blend) continue;
                    float t = s.SampleTime(), w = s.weight;
                    var b = s._binding; var mask = s._mask;
                    for (int tr = 0; tr < b.tracks.Length; tr++)
                    {
                        int si = b.slots[tr];
                        if (si < 0 || !mask[tr]) continue;
                        ref var sl = ref _slots[si];
                        if (sl.stamp != _stamp) { sl.stamp = _stamp; sl.acc = Vector4.Zero; sl.w = 0f; _layerSlots[count++] = si; }
                        var v = Evaluate(b.tracks[tr], ref sl, t);
                        if (sl.kind == SlotKind.Rotation && Vector4.Dot(v, sl.pose) < 0f) v = -v;
                        sl.acc += v * w;
                        sl.w += w;
                    }
                }
                for (int c = 0; c < count; c++)
                {
                    ref var sl = ref _slots[_layerSlots[c]];
                    var target = sl.acc / sl.w;
                    float lw = Math.Min(sl.w, 1f);
                    if (sl.kind == SlotKind.Rotation)
                    {
                        var q = Quaternion.Normalize(AsQuat(target));
                        sl.pose = AsVec(lw >= 1f ? q : Quaternion.Slerp(AsQuat(sl.pose), q, lw));
                    }
                    else sl.pose = Vector4.Lerp(sl.pose, target, lw);
                    sl.touched = true;
                }
                // additive states on top of everything at and below their layer
                for (int k = i; k < j; k++)
                {
                    var s = _order[k];
                    if (!s._enabled || s.weight <= 0f || s.blendMode != AnimationBlendMode.Additive) continue;
                    float t = s.SampleTime(), w = s.weight;
                    var b = s._binding; var mask = s._mask;
                    for (int tr = 0; tr < b.tracks.Length; tr++)
                    {
                        int si = b.slots[tr];
                        if (si < 0 || !mask[tr]) continue;
                        ref var sl = ref _slots[si];
                        var track = b.tracks[tr];
                        var v = Evaluate(track, ref sl, t);
                        var v0 = b.first[tr];
                        if (sl.kind == SlotKind.Rotation)
                        {
                            var delta = Quaternion.Inverse(AsQuat(v0)) * AsQuat(v);
                            if (w < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, w);
                            sl.pose = AsVec(Quaternion.Normalize(AsQuat(sl.pose) * delta));
                        }
                        else sl.pose += (v - v0) * w;
                        sl.touched = true;
                    }
                }
                i = j;
            }
            for (int i = 0; i < _slotCount; i++)
            {
                ref var sl = ref _slots[i];
                if (!sl.touched) continue;
                switch (sl.kind)
                {
                    case SlotKind.Position: sl.transform.localPosition = new Vector3(sl.pose.X, sl.pose.Y, sl.pose.Z); break;
                    case SlotKind.Scale: sl.transform.localScale = new Vector3(sl.pose.X, sl.pose.Y, sl.pose.Z); break;
                    case SlotKind.Rotation: sl.transform.localRotation = AsQuat(sl.pose); break;
                    default: sl.accessor.set(sl.component, sl.pose.X); break;
                }
            }
        }

        private static Quaternion AsQuat(Vector4 v) => new Quaternion(v.X, v.Y, v.Z, v.W);
        private static Vector4 AsVec(Quaternion q) => new Vector4(q.X, q.Y, q.Z, q.W);

        /// <summary>The track's value at clip time <paramref name="t"/>; components without curves keep the bound value's.</summary>
        private static Vector4 Evaluate(AnimationClip.Track tr, ref Slot sl, float t)
        {
            if (tr.kind == AnimationClip.TrackKind.Euler)
            {
                var e = sl.restEuler;
                if (tr.c0 != null) e.X = tr.c0.Evaluate(t);
                if (tr.c1 != null) e.Y = tr.c1.Evaluate(t);
                if (tr.c2 != null) e.Z = tr.c2.Evaluate(t);
                return AsVec(Quat.Euler(e));
            }
            var v = sl.rest;
            if (tr.c0 != null) v.X = tr.c0.Evaluate(t);
            if (tr.c1 != null) v.Y = tr.c1.Evaluate(t);
            if (tr.c2 != null) v.Z = tr.c2.Evaluate(t);
            if (tr.c3 != null) v.W = tr.c3.Evaluate(t);
            if (tr.kind == AnimationClip.TrackKind.Rotation)
            {
                float len = v.Length();
                v = len > 1e-8f ? v / len : new Vector4(0f, 0f, 0f, 1f);
            }
            return v;
        }

        private void SortByLayer()
        {
            if (!_orderDirty) return;
            _orderDirty = false;
            _order.Clear();
            for (int i = 0; i < _states.Count; i++) _order.Add(_states[i]);
            for (int i = 1; i < _order.Count; i++)
            {
                var s = _order[i];
                int j = i - 1;
                while (j >= 0 && _order[j].layer > s.layer) { _order[j + 1] = _order[j]; j--; }
                _order[j + 1] = s;
            }
        }

        // ---- binding ----
        /// <summary>Binds the state's clip (once per clip and clip change) and works out which tracks it drives.</summary>
        private void Prepare(AnimationState s)
        {
            var b = s._binding;
            if (b == null || b.clipVersion != s.clip.version)
            {
                b = Bind(s.clip);
                s._binding = b;
            }
            int key = b.stamp * 7919 + s._mixingVersion;
            if (s._mask != null && s._mask.Length == b.tracks.Length && s._maskVersion == key) return;
            s._maskVersion = key;
            if (s._mask == null || s._mask.Length != b.tracks.Length) s._mask = new bool[b.tracks.Length];
            var mix = s._mixing;
            for (int k = 0; k < b.tracks.Length; k++)
            {
                var t = b.targets[k];
                bool on = mix == null || mix.Count == 0;
                if (!on && t != null)
                    for (int m = 0; m < mix.Count && !on; m++)
                        on = t == mix[m].t || (mix[m].recursive && t.IsChildOf(mix[m].t));
                s._mask[k] = on;
            }
        }

        private ClipBinding Bind(AnimationClip c)
        {
            ClipBinding b = null;
            for (int i = 0; i < _bindings.Count; i++) if (_bindings[i].clip == c) { b = _bindings[i]; break; }
            if (b == null) { b = new ClipBinding { clip = c }; _bindings.Add(b); }
            if (b.clipVersion == c.version) return b;
            b.clipVersion = c.version;
            b.stamp++;
            var tracks = c.Tracks;
            b.tracks = tracks;
            b.slots = new int[tracks.Length];
            b.targets = new Transform[tracks.Length];
            for (int k = 0; k < tracks.Length; k++)
            {
                var tr = tracks[k];
                var target = tr.path.Length == 0 ? transform : transform.Find(tr.path);
                b.targets[k] = target;
                b.slots[k] = -1;
                if (target == null) { Log.Warning($"{this}: clip '{c.name}' animates '{tr.path}', which is not found; skipped"); continue; }
                if (tr.kind == AnimationClip.TrackKind.Float)
                {
                    var comp = target.sceneObject.GetComponent(tr.componentType);
                    var acc = FloatAccessor.For(tr.componentType, tr.member);
                    if (comp == null) { Log.Warning($"{this}: clip '{c.name}' animates {tr.componentType.Name}.{tr.member} on '{tr.path}', which has no such component; skipped"); continue; }
                    if (acc == null) { Log.Warning($"{this}: clip '{c.name}' animates {tr.componentType.Name}.{tr.member}, which is no writable float, int, double or bool member; skipped"); continue; }
                    b.slots[k] = FindOrAddFloat(comp, acc);
                }
                else
                {
                    var kind = tr.kind == AnimationClip.TrackKind.Position ? SlotKind.Position
                        : tr.kind == AnimationClip.TrackKind.Scale ? SlotKind.Scale : SlotKind.Rotation;
                    b.slots[k] = FindOrAddTransform(target, kind);
                }
            }
            b.first = new Vector4[tracks.Length];
            for (int k = 0; k < tracks.Length; k++)
                if (b.slots[k] >= 0) b.first[k] = Evaluate(tracks[k], ref _slots[b.slots[k]], 0f);
            return b;
        }

        private int FindOrAddTransform(Transform t, SlotKind kind)
        {
            for (int i = 0; i < _slotCount; i++) if (_slots[i].transform == t && _slots[i].kind == kind) return i;
            var sl = new Slot { kind = kind, transform = t };
            switch (kind)
            {
                case SlotKind.Position: sl.rest = new Vector4(t.localPosition, 0f); break;
                case SlotKind.Scale: sl.rest = new Vector4(t.localScale, 0f); break;
                default: sl.rest = AsVec(t.localRotation); sl.restEuler = t.localEulerAngles; break;
            }
            return AddSlot(sl);
        }

        private int FindOrAddFloat(Component c, FloatAccessor acc)
        {
            for (int i = 0; i < _slotCount; i++) if (_slots[i].component == c && _slots[i].accessor == acc) return i;
            return AddSlot(new Slot { kind = SlotKind.Float, component = c, accessor = acc, transform = c.transform, rest = new Vector4(acc.get(c), 0f, 0f, 0f) });
        }

        private int AddSlot(Slot sl)
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, Math.Max(16, _slots.Length * 2));
            _slots[_slotCount] = sl;
            _slotCount++;
            if (_layerSlots.Length < _slotCount) _layerSlots = new int[_slots.Length];
            return _slotCount - 1;
        }

        /// <summary>Adds a state and makes room for it in the frame's draw order, so the frame that first plays it allocates nothing.</summary>
        private void AddState(AnimationState s)
        {
            _states.Add(s);
            if (_order.Capacity < _states.Count) _order.Capacity = _states.Capacity;
            _orderDirty = true;
        }
    }

    /// <summary>Advances every live <see cref="Animation"/> in the frame's animation phase.</summary>
    internal sealed class AnimationSystem : IFrameSystem
    {
        private readonly List<Animation> _live = new List<Animation>();

        /// <summary>Adds the animation to the current runtime's system (made and attached on first use).</summary>
        public static void Ensure(Animation a)
        {
            var rt = Runtime.Current;
            if (rt == null) return;
            var system = rt.AnimationSystem;
            if (system == null)
            {
                system = rt.AnimationSystem = new AnimationSystem();
                rt.AddSystem(system);
            }
            if (!RefSearch.Contains(system._live, a)) system._live.Add(a);
        }

        public static void Remove(Animation a) { var s = Runtime.Current?.AnimationSystem; if (s != null) RefSearch.Remove(s._live, a); }

        public void RunPhase(FramePhase phase)
        {
            if (phase != FramePhase.Animation) return;
            float dt = Time.deltaTime;
            for (int i = 0; i < _live.Count; i++) _live[i].Step(dt);
        }
    }
}
