using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Vandra.Engine
{
    /// <summary>A value an animation clip can drive.</summary>
    public enum AnimProperty
    {
        LocalPositionX, LocalPositionY, LocalPositionZ,
        LocalScaleX, LocalScaleY, LocalScaleZ,
        LocalEulerX, LocalEulerY, LocalEulerZ,
        /// <summary>Quaternion curves; a clip that has them for a transform ignores Euler curves for it.</summary>
        LocalRotationX, LocalRotationY, LocalRotationZ, LocalRotationW,
        /// <summary>A float (or int, double, bool) field or property of a component, set through <see cref="AnimationClip.SetCurve(string, Type, string, Curve)"/>.</summary>
        ComponentFloat,
    }

    /// <summary>How a state mixes with the layers under it.</summary>
    public enum AnimationBlendMode
    {
        /// <summary>Blends toward the clip's pose by weight.</summary>
        Blend = 0,
        /// <summary>Adds the clip's difference from its first frame, times the weight, on top of the layers below.</summary>
        Additive = 1,
    }

    /// <summary>What a play or cross-fade stops: the other states of the same layer, or every other state.</summary>
    public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

    /// <summary>When a queued clip starts: once the others in its layer have finished, or at once.</summary>
    public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

    /// <summary>Named curves over time for transforms below the animated object (path "" is the object itself).</summary>
    public sealed class AnimationClip
    {
        public struct Binding
        {
            public string path;
            public AnimProperty property;
            public Curve curve;
            /// <summary>For <see cref="AnimProperty.ComponentFloat"/>: the component type and its member's name.</summary>
            public Type componentType;
            public string member;
        }

        public string name;
        public WrapMode wrapMode = WrapMode.Once;
        internal readonly List<Binding> bindings = new List<Binding>();
        private float _length;

        /// <summary>Bumped by every change of the curves; players rebind when it moves.</summary>
        internal int version;
        private int _tracksVersion = -1;
        private Track[] _tracks = Array.Empty<Track>();

        public AnimationClip(string name) { this.name = name; }

        /// <summary>Seconds: the last key time over every curve (or a length set by hand, if longer).</summary>
        public float length { get => _length; set => _length = Math.Max(_length, value); }

        public IReadOnlyList<Binding> Bindings => bindings;

        public void SetCurve(string relativePath, AnimProperty property, Curve curve)
        {
            if (property == AnimProperty.ComponentFloat)
            {
                Log.Warning($"Clip '{name}': a component curve needs its component type and member; skipped");
                return;
            }
            Set(new Binding { path = relativePath ?? "", property = property, curve = curve });
        }

        /// <summary>A curve for a float member (field or property; int, double and bool convert) of the component of
        /// <paramref name="componentType"/> on the object at <paramref name="relativePath"/>.</summary>
        public void SetCurve(string relativePath, Type componentType, string memberName, Curve curve)
        {
            if (componentType == null || string.IsNullOrEmpty(memberName))
            {
                Log.Warning($"Clip '{name}': a component curve with no type or member; skipped");
                return;
            }
            Set(new Binding { path = relativePath ?? "", property = AnimProperty.ComponentFloat, curve = curve, componentType = componentType, member = memberName });
        }

        private void Set(Binding nb)
        {
            if (nb.curve == null) return;
            for (int i = 0; i < bindings.Count; i++)
            {
                var b = bindings[i];
                if (b.path == nb.path && b.property == nb.property && b.componentType == nb.componentType && b.member == nb.member)
                { bindings.RemoveAt(i); break; }
            }
            bindings.Add(nb);
            _length = Math.Max(_length, nb.curve.LastKeyTime);
            version++;
        }

        // ---- tracks: the curves grouped by what they drive ----
        internal enum TrackKind { Position, Scale, Euler, Rotation, Float }

        /// <summary>One driven value: up to four component curves (missing ones keep the bound value's component).</summary>
        internal sealed class Track
        {
            public string path;
            public TrackKind kind;
            public Curve c0, c1, c2, c3;
            public Type componentType;
            public string member;
        }

        internal Track[] Tracks
        {
            get
            {
                if (_tracksVersion == version) return _tracks;
                _tracksVersion = version;
                var list = new List<Track>();
                foreach (var b in bindings)
                {
                    TrackKind kind; int comp;
                    switch (b.property)
                    {
                        case AnimProperty.LocalPositionX: case AnimProperty.LocalPositionY: case AnimProperty.LocalPositionZ:
                            kind = TrackKind.Position; comp = b.property - AnimProperty.LocalPositionX; break;
                        case AnimProperty.LocalScaleX: case AnimProperty.LocalScaleY: case AnimProperty.LocalScaleZ:
                            kind = TrackKind.Scale; comp = b.property - AnimProperty.LocalScaleX; break;
                        case AnimProperty.LocalEulerX: case AnimProperty.LocalEulerY: case AnimProperty.LocalEulerZ:
                            kind = TrackKind.Euler; comp = b.property - AnimProperty.LocalEulerX; break;
                        case AnimProperty.ComponentFloat:
                            kind = TrackKind.Float; comp = 0; break;
                        default:
                            kind = TrackKind.Rotation; comp = b.property - AnimProperty.LocalRotationX; break;
                    }
                    Track t = null;
                    foreach (var x in list)
                        if (x.path == b.path && x.kind == kind && x.componentType == b.componentType && x.member == b.member) { t = x; break; }
                    if (t == null) { t = new Track { path = b.path, kind = kind, componentType = b.componentType, member = b.member }; list.Add(t); }
                    switch (comp)
                    {
                        case 0: t.c0 = b.curve; break;
                        case 1: t.c1 = b.curve; break;
                        case 2: t.c2 = b.curve; break;
                        default: t.c3 = b.curve; break;
                    }
                }
                // quaternion curves win over Euler curves for the same transform
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i].kind != TrackKind.Euler) continue;
                    foreach (var x in list)
                        if (x.kind == TrackKind.Rotation && x.path == list[i].path)
                        {
                            Log.Warning($"Clip '{name}' has quaternion and Euler curves for '{list[i].path}'; the Euler curves are ignored");
                            list.RemoveAt(i);
                            break;
                        }
                }
                for (int i = 0; i < list.Count; i++)
                {
                    var t = list[i];
                    if (t.kind == TrackKind.Rotation && (t.c0 == null || t.c1 == null || t.c2 == null || t.c3 == null))
                        Log.Warning($"Clip '{name}': the rotation of '{t.path}' lacks some of its four quaternion curves; the missing ones read as the bound rotation's");
                }
                _tracks = list.ToArray();
                return _tracks;
            }
        }
    }

    /// <summary>A float member of a component type, read and written through delegates compiled once per (type, member).</summary>
    internal sealed class FloatAccessor
    {
        public Func<object, float> get;
        public Action<object, float> set;

        private static readonly Dictionary<(Type, string), FloatAccessor> _cache = new Dictionary<(Type, string), FloatAccessor>();

        /// <summary>The accessor, or null when the type has no writable numeric or bool member of that name.</summary>
        public static FloatAccessor For(Type type, string member)
        {
            lock (_cache)
            {
                if (_cache.TryGetValue((type, member), out var a)) return a;
                a = Make(type, member);
                _cache[(type, member)] = a;
                return a;
            }
        }

        private static FloatAccessor Make(Type type, string member)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            Type memberType = null;
            for (Type t = type; t != null && memberType == null; t = t.BaseType)
            {
                var p = t.GetProperty(member, flags | BindingFlags.DeclaredOnly);
                if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) { memberType = p.PropertyType; break; }
                var f = t.GetField(member, flags | BindingFlags.DeclaredOnly);
                if (f != null && !f.IsInitOnly && !f.IsLiteral) { memberType = f.FieldType; break; }
            }
            if (memberType != typeof(float) && memberType != typeof(double) && memberType != typeof(int) && memberType != typeof(bool)) return null;

            var obj = Expression.Parameter(typeof(object), "o");
            var val = Expression.Parameter(typeof(float), "v");
            var access = Expression.PropertyOrField(Expression.Convert(obj, type), member);
            Expression read = memberType == typeof(bool)
                ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
                : Expression.Convert(access, typeof(float));
            Expression write;
            if (memberType == typeof(bool)) write = Expression.GreaterThan(val, Expression.Constant(0.5f));
            else if (memberType == typeof(int))
                write = Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) }), val), typeof(int));
            else write = Expression.Convert(val, memberType);
            return new FloatAccessor
            {
                get = Expression.Lambda<Func<object, float>>(read, obj).Compile(),
                set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, write), obj, val).Compile(),
            };
        }
    }
}
