using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A sound descriptor: alternative clips and the rules that vary their pitch and volume. Shared content.</summary>
    public class SABase
    {
        public AudioClip[] Clips = System.Array.Empty<AudioClip>();
        private List<AudioClip> UnusedClips;
        /// <summary>0 most important .. 256 least.</summary>
        public int Priority = 128;
        public float PitchOffset;
        public bool RandomPitch;
        public Vector2 PitchRange = new Vector2(1f, 1f);
        public float BaseVolume = 1f;
        public bool RandomVolume;
        public Vector2 VolumeRange = new Vector2(0f, 0f);
        public float Pan;
        public bool Is3dSound;
        /// <summary>Stored only: every configured source gets a Doppler level of 0.</summary>
        public float DopplerLevel = 1f;
        public AudioRolloffMode VolumeRooloffMode = AudioRolloffMode.Logarithmic;
        /// <summary>(min distance, max distance).</summary>
        public Vector2 Distance = new Vector2(1f, 500f);
        public float SpatialBlend = 1f;
        public float Spread;

        /// <summary>A name for logs and read-outs.</summary>
        public string name = "";

        /// <summary>
        /// A shuffle bag: every clip plays once per round, in random order; a new round may start with the clip
        /// that ended the last one. One clip: always it. None: none.
        /// </summary>
        public AudioClip GetRandomClip()
        {
            var clips = Clips;
            if (clips == null || clips.Length == 0) return null;
            if (clips.Length == 1) return clips[0];
            UnusedClips ??= new List<AudioClip>(clips.Length);
            if (UnusedClips.Count == 0) UnusedClips.AddRange(clips);
            int i = Rand.Range(0, UnusedClips.Count);
            var c = UnusedClips[i];
            UnusedClips.RemoveAt(i);
            return c;
        }

        /// <summary>Fills the bag of unused clips; called when the descriptor is loaded (else at the first draw).</summary>
        public void Prepare()
        {
            UnusedClips ??= new List<AudioClip>(Clips?.Length ?? 0);
            UnusedClips.Clear();
            if (Clips != null) UnusedClips.AddRange(Clips);
        }

        /// <summary>Clips not yet drawn in this round (for tests and read-outs).</summary>
        public int UnusedCount => UnusedClips == null ? (Clips?.Length ?? 0) : UnusedClips.Count;

        public override string ToString() => name;
    }

    /// <summary>A one-shot effect.</summary>
    public class SAEffect : SABase
    {
        /// <summary>Seconds between the request and the start.</summary>
        public float Delay;
        /// <summary>While it still plays, its source is not taken for another effect.</summary>
        public bool DontOverride;
    }

    /// <summary>A sustained loop that plays while its caller keeps refreshing it.</summary>
    public class SALoop : SABase
    {
        public float LoopFallOff = 0.2f;
        public float LoopFallIn = 0.2f;
        public bool ContinueFromLastPosition;
    }
}
