using System;
using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>
    /// An output group of the mixer: voices sent to it are scaled by its volume and by the volumes of every group
    /// above it up to the master. Volumes are set on the main thread; the mixer reads the combined gain.
    /// </summary>
    public sealed class AudioMixerGroup
    {
        public string name { get; }
        public AudioMixerGroup parent { get; }
        public AudioMixer audioMixer { get; }
        internal readonly List<AudioMixerGroup> children = new List<AudioMixerGroup>();
        internal int index;
        private float _volume = 1f;

        /// <summary>Product of this group's volume and those above it: what the mixing thread applies.</summary>
        internal volatile float effectiveGain = 1f;

        internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup parent)
        {
            audioMixer = mixer; this.name = name; this.parent = parent;
        }

        /// <summary>Linear volume, 0 silent .. 1 as is (up to 10 for a boost).</summary>
        public float volume
        {
            get => _volume;
            set
            {
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 0f;
                audioMixer.CancelTransitionFor(this);
                Refresh();
            }
        }

        /// <summary>The volume in decibels (−80 dB and below is silence).</summary>
        public float volumeDb
        {
            get => AudioMixer.LinearToDb(_volume);
            set => volume = AudioMixer.DbToLinear(value);
        }

        internal void SetVolumeFromTransition(float v) { _volume = v; Refresh(); }

        internal void Refresh()
        {
            effectiveGain = (parent == null ? 1f : parent.effectiveGain) * _volume;
            for (int i = 0; i < children.Count; i++) children[i].Refresh();
        }

        public override string ToString() => name;
    }

    /// <summary>
    /// A stored set of group volumes. <see cref="TransitionTo"/> blends the mixer's groups from where they stand to
    /// this snapshot's volumes over the given time (in decibels, which sounds even to the ear).
    /// </summary>
    public sealed class AudioMixerSnapshot
    {
        public string name { get; }
        public AudioMixer audioMixer { get; }
        internal float[] volumes;

        internal AudioMixerSnapshot(AudioMixer mixer, string name, float[] volumes)
        {
            audioMixer = mixer; this.name = name; this.volumes = volumes;
        }

        public void SetVolume(AudioMixerGroup group, float linearVolume)
        {
            if (group == null || group.audioMixer != audioMixer) { AudioLog.Warn("Snapshot '" + name + "': group of another mixer; skipped"); return; }
            EnsureSize();
            volumes[group.index] = float.IsFinite(linearVolume) ? Math.Clamp(linearVolume, 0f, 10f) : 0f;
        }

        public float GetVolume(AudioMixerGroup group)
        {
            EnsureSize();
            return group == null || group.audioMixer != audioMixer ? 0f : volumes[group.index];
        }

        internal void EnsureSize()
        {
            var groups = audioMixer.groups;
            if (volumes.Length >= groups.Count) return;
            int old = volumes.Length;
            Array.Resize(ref volumes, groups.Count);
            for (int i = old; i < groups.Count; i++) volumes[i] = groups[i].volume;
        }

        /// <summary>Blends the mixer to this snapshot over <paramref name="timeToReach"/> seconds (0: at once).</summary>
        public void TransitionTo(float timeToReach) => audioMixer.TransitionTo(this, timeToReach);

        public override string ToString() => name;
    }

    /// <summary>The mixer: a tree of output groups under "Master", and snapshots of their volumes.</summary>
    public sealed class AudioMixer
    {
        internal readonly List<AudioMixerGroup> groups = new List<AudioMixerGroup>();
        private readonly List<AudioMixerSnapshot> _snapshots = new List<AudioMixerSnapshot>();

        private float[] _fromDb = Array.Empty<float>();
        private AudioMixerSnapshot _target;
        private float _transitionTime, _transitionElapsed;
        private bool[] _transitionSkip = Array.Empty<bool>();

        public AudioMixerGroup master { get; }
        public string name { get; }

        /// <summary>The snapshot the mixer blends (or blended last) toward; none before any transition.</summary>
        public AudioMixerSnapshot currentSnapshot => _target;
        public bool IsTransitioning => _target != null && _transitionElapsed < _transitionTime;

        public AudioMixer(string name = "Mixer")
        {
            this.name = name;
            master = new AudioMixerGroup(this, "Master", null) { index = 0 };
            groups.Add(master);
        }

        /// <summary>Adds a group under <paramref name="parent"/> (the master when none).</summary>
        public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup parent = null)
        {
            parent ??= master;
            if (parent.audioMixer != this) { AudioLog.Warn("Mixer group '" + groupName + "': parent of another mixer; put under Master"); parent = master; }
            var g = new AudioMixerGroup(this, groupName, parent) { index = groups.Count };
            groups.Add(g);
            parent.children.Add(g);
            g.Refresh();
            return g;
        }

        /// <summary>The first group with that name, or none.</summary>
        public AudioMixerGroup FindGroup(string groupName)
        {
            for (int i = 0; i < groups.Count; i++) if (groups[i].name == groupName) return groups[i];
            return null;
        }

        public IReadOnlyList<AudioMixerGroup> Groups => groups;

        /// <summary>Makes a snapshot holding the groups' current volumes.</summary>
        public AudioMixerSnapshot AddSnapshot(string snapshotName)
        {
            var v = new float[groups.Count];
            for (int i = 0; i < v.Length; i++) v[i] = groups[i].volume;
            var s = new AudioMixerSnapshot(this, snapshotName, v);
            _snapshots.Add(s);
            return s;
        }

        public AudioMixerSnapshot FindSnapshot(string snapshotName)
        {
            for (int i = 0; i < _snapshots.Count; i++) if (_snapshots[i].name == snapshotName) return _snapshots[i];
            return null;
        }

        internal void TransitionTo(AudioMixerSnapshot snapshot, float time)
        {
            if (snapshot == null) return;
            snapshot.EnsureSize();
            int n = groups.Count;
            if (_fromDb.Length < n) { _fromDb = new float[n]; _transitionSkip = new bool[n]; }
            for (int i = 0; i < n; i++) { _fromDb[i] = LinearToDb(groups[i].volume); _transitionSkip[i] = false; }
            _target = snapshot;
            _transitionTime = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
            _transitionElapsed = 0f;
            if (_transitionTime <= 0f) Apply(1f);
        }

        /// <summary>A group set by hand during a transition keeps its hand-set volume.</summary>
        internal void CancelTransitionFor(AudioMixerGroup g)
        {
            if (IsTransitioning && g.index < _transitionSkip.Length) _transitionSkip[g.index] = true;
        }

        /// <summary>Advances a running snapshot transition. Called once per frame with the real frame time.</summary>
        public void Update(float deltaTime)
        {
            if (!IsTransitioning) return;
            if (float.IsFinite(deltaTime) && deltaTime > 0f) _transitionElapsed += deltaTime;
            Apply(_transitionTime <= 0f ? 1f : Math.Min(1f, _transitionElapsed / _transitionTime));
        }

        private void Apply(float t)
        {
            var target = _target.volumes;
            int n = Math.Min(groups.Count, target.Length);
            for (int i = 0; i < n; i++)
            {
                if (_transitionSkip.Length > i && _transitionSkip[i]) continue;
                float db = _fromDb.Length > i ? _fromDb[i] + (LinearToDb(target[i]) - _fromDb[i]) * t : LinearToDb(target[i]);
                float v = t >= 1f ? target[i] : DbToLinear(db);
                groups[i].SetVolumeFromTransition(v);
            }
        }

        public const float SilentDb = -80f;

        public static float LinearToDb(float v) => v <= 0.0001f ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(v));
        public static float DbToLinear(float db) => !float.IsFinite(db) || db <= SilentDb ? 0f : MathF.Pow(10f, Math.Min(db, 20f) / 20f);
    }
}
