/*
 * Plays sounds through a fixed set of SASource players made in OnCreate. An effect takes the next
 * usable source of a ring through GetSrc, gets the sound's settings from ConfigSource and a new
 * play ID, then starts, at once or after its delay. A loop is lent a source from a stack, and the
 * caller passes that source back to PlayLoop every frame, which only renews its time stamp.
 * OnFrame turns the age of that stamp into a fade and puts sources that are no longer refreshed
 * back on the stack, so callers need no stop call for loops.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The scene's sound player: a ring of effect sources handed out in turn, and a stack of loop sources lent
    /// to callers for as long as they refresh their loop every frame.
    /// </summary>
    public sealed class SimplyAudio : SingleBehaviour<SimplyAudio>
    {
        /// <summary>
        /// Both counts are read once, in OnCreate; changing them later does not resize the pools.
        /// </summary>
        public int EffectSrcCount = 10;
        public int LoopSrcCount = 5;
        public Transform trans;
        /// <summary>
        /// Index of the source handed out last; GetSrc steps forward before it looks, so the first
        /// effect takes index 1 when there are two or more.
        /// </summary>
        public int effectSrcPoolI;
        public SASource[] effectSrcPool;
        /// <summary>
        /// Holds only the free loop sources; a lent one is reachable through _loopSources and its
        /// caller.
        /// </summary>
        public Stack<SASource> loopSrcPool;
        /// <summary>
        /// Null switches the distance test off, so nothing counts as too far.
        /// </summary>
        private Transform listener;
        public int playIDCount;
        private SASource[] _loopSources;

        /// <summary>
        /// IDs run from 0 to 99999 and then repeat, so an ID held for very long can come to mean
        /// another sound.
        /// </summary>
        public const int PlayIdModulo = 100000;

        protected override void OnCreate()
        {
            // Must come before the MakeSource calls, which parent the new objects to trans.
            trans = transform;
            AudioFrameDriver.Ensure(AudioSystem.Current);
            // At least one effect source is made because GetSrc takes a remainder by the ring's
            // length. Zero loop sources are allowed: RefreshLoop then finds the stack empty and
            // returns null.
            effectSrcPool = new SASource[System.Math.Max(1, EffectSrcCount)];
            for (int i = 0; i < effectSrcPool.Length; i++) effectSrcPool[i] = MakeSource("Effect Source");
            loopSrcPool = new Stack<SASource>(System.Math.Max(0, LoopSrcCount));
            _loopSources = new SASource[System.Math.Max(0, LoopSrcCount)];
            for (int i = 0; i < _loopSources.Length; i++) { _loopSources[i] = MakeSource("Loop Source"); loopSrcPool.Push(_loopSources[i]); }
            effectSrcPoolI = 0;
            playIDCount = 0;
        }

        private SASource MakeSource(string objectName)
        {
            var o = SceneObject.Create(objectName, trans);
            var s = o.AddComponent<SASource>();
            s.SetUp();
            return s;
        }

        /// <summary>Every loop source, lent or free (for read-outs).</summary>
        public IReadOnlyList<SASource> LoopSources => _loopSources;

        public void SetListener(Transform t) => listener = t;

        /// <summary>
        /// Distance.Y is also the maxDistance that ConfigSource sets, so a sound beyond its own
        /// range takes no source from the pools.
        /// </summary>
        private bool TooFar(SABase sound, Vector3 position)
            => listener != null && Vector3.Distance(position, listener.position) > sound.Distance.Y;

        // ---- effects ----
        public void PlayEffect(SAEffect effect, Vector3 position)
        {
            if (effect == null) return;
            if (TooFar(effect, position)) return;
            // The wait runs here and not on a source, so a delayed positional effect occupies no
            // source until it starts. The distance was tested at the request and is not tested
            // again after the wait.
            if (effect.Delay != 0f) { StartRoutine(DelayedPlayEffect(effect, position)); return; }
            PlayPositional(effect, position);
        }

        private void PlayPositional(SAEffect effect, Vector3 position)
        {
            var src = GetSrc();
            if (src == null) return;
            // A volume of 1 leaves the sound's own volume unscaled, and a pitch of -1 asks
            // ConfigSource for the sound's own pitch.
            ConfigSource(src, effect, false, 1f, -1f);
            src.PlayID = getPlayID();
            src.Trans.position = position;
            src.Source.SyncPosition();
            src.Play();
        }

        private IEnumerator DelayedPlayEffect(SAEffect effect, Vector3 position)
        {
            yield return new WaitForSeconds(effect.Delay);
            PlayPositional(effect, position);
        }

        /// <summary>
        /// Here the source is taken before the delay, so that the caller gets it, with its PlayID,
        /// at once. The volume scales the effect's own volume; the pitch replaces the effect's own
        /// unless it is -1.
        /// </summary>
        public SASource PlayEffect(SAEffect effect, float volume, float pitch)
        {
            if (effect == null) return null;
            var src = GetSrc();
            if (src == null) return null;
            src.KeepPlaying = false;
            src.DontOverride = effect.DontOverride;
            src.PlayID = getPlayID();
            ConfigSource(src, effect, false, volume, pitch);
            if (effect.Delay > 0f) src.PlayDelayed(effect.Delay);
            else src.Play();
            return src;
        }

        public SASource PlayEffectSetPan(SAEffect effect, float volume, float pan, float pitch)
        {
            var src = PlayEffect(effect, volume, pitch);
            // Set after PlayEffect because ConfigSource writes the effect's own Pan; the other
            // order would lose this value.
            if (src != null) src.Source.panStereo = pan;
            return src;
        }

        // ---- loops ----
        public SASource PlayLoop(SALoop loop, SASource currentSource)
        {
            if (loop == null) return null;
            // With a listener set, a loop without a position cannot be placed: it plays nothing.
            if (listener != null) return null;
            return RefreshLoop(loop, currentSource);
        }

        public SASource PlayLoop(SALoop loop, SASource currentSource, Vector3 position)
        {
            if (loop == null) return null;
            // Out of range, the loop is not refreshed, so a source the caller still holds fades
            // out in OnFrame and goes back to the stack.
            if (TooFar(loop, position)) return null;
            var s = RefreshLoop(loop, currentSource);
            if (s != null) { s.Trans.position = position; s.Source.SyncPosition(); }
            return s;
        }

        public SASource PlayLoop(SALoop loop, SASource currentSource, float volumeMultiplier, float pitch)
        {
            if (loop == null) return null;
            var s = RefreshLoop(loop, currentSource);
            // Both values are written on every refresh, so a caller can change them while the loop
            // plays. The pitch is used as given: -1 does not select the loop's own pitch here.
            if (s != null) { s.VolumeMultiplier = volumeMultiplier; s.Source.pitch = pitch; }
            return s;
        }

        public SASource PlayLoop(SALoop loop, SASource currentSource, Vector3 pos, float volumeMultiplier, float pitch)
        {
            var s = PlayLoop(loop, currentSource, volumeMultiplier, pitch);
            if (s != null) { s.Trans.position = pos; s.Source.SyncPosition(); }
            return s;
        }

        /// <summary>
        /// Renews the loop on the caller's source, or starts it on a free one. Returns null when
        /// none is free, so callers must store the result and try again.
        /// </summary>
        private SASource RefreshLoop(SALoop loop, SASource src)
        {
            float now = Time.time;
            // A held source may have been returned to the stack, or lent out again for another
            // loop, since the last call; either way it no longer counts as this caller's.
            if (src == null || !src.PlayingLoop || src.CurrentLoop != loop)
            {
                if (loopSrcPool.Count == 0) return null;
                src = loopSrcPool.Pop();
                ConfigSource(src, loop, true, 1f, -1f);
                src.PlayingLoop = true;
                src.CurrentLoop = loop;
                // OnFrame overwrites Source.volume with the faded value, so the configured volume
                // is kept apart as the base for each frame.
                src.LoopBaseVolume = src.Source.volume;
                src.FirstLoopTime = now;
                src.PlayID = getPlayID();
                // Play reads this flag to choose the start position, so it has to be set first.
                src.ContinueFromLastPosition = loop.ContinueFromLastPosition;
                src.Play();
            }
            src.LastLoopTime = now;
            return src;
        }

        protected override void OnFrame()
        {
            if (_loopSources == null) return;
            float t = Time.time;
            for (int i = 0; i < _loopSources.Length; i++)
            {
                var s = _loopSources[i];
                if (!s.PlayingLoop) continue;
                var loop = s.CurrentLoop;
                float since = t - s.LastLoopTime;
                // With a LoopFallOff of 0.5, a loop last refreshed 0.1 s ago plays at 1 - 0.1 /
                // 0.5 = 0.8 of its volume. With 0 there is no fade: the loop must be refreshed in
                // the same frame before this runs, or it is silenced and returned.
                float fallOff = loop.LoopFallOff > 0f ? 1f - since / loop.LoopFallOff : (since > 0f ? 0f : 1f);
                float fallIn = loop.LoopFallIn > 0f ? Mathx.Clamp01((t - s.FirstLoopTime) / loop.LoopFallIn) : 1f;
                // The fades multiply, so a loop dropped while still fading in goes down from the
                // level it had reached. Past the fall-off time fallOff is negative, hence the
                // floor at 0.
                s.Source.volume = System.Math.Max(0f, fallOff) * fallIn * s.LoopBaseVolume * s.VolumeMultiplier;
                if (since > loop.LoopFallOff)
                {
                    // Read before ReturnLoopSource stops the source; Play starts from this
                    // position when ContinueFromLastPosition is set.
                    s.LastEndingPosition = s.Source.time;
                    ReturnLoopSource(s);
                }
            }
        }

        /// <summary>
        /// Call it once per lent source: a second call would push the same source twice and lend it
        /// to two callers. Clearing PlayingLoop makes RefreshLoop reject the old holder's
        /// reference.
        /// </summary>
        internal void ReturnLoopSource(SASource loopSrc)
        {
            loopSrc.Source.Stop();
            loopSrc.PlayingLoop = false;
            loopSrc.CurrentLoop = null;
            loopSrcPool.Push(loopSrc);
        }

        // ---- stopping ----
        public void StopEffectByPlayId(int id)
        {
            // Only the effect ring is searched; loop sources draw IDs from the same counter but
            // are not reached by ID.
            for (int i = 0; i < effectSrcPool.Length; i++) if (effectSrcPool[i].PlayID == id) effectSrcPool[i].Stop();
        }

        public void FadeOutEffectByPlayId(int id, float duration)
        {
            for (int i = 0; i < effectSrcPool.Length; i++) if (effectSrcPool[i].PlayID == id) effectSrcPool[i].FadeOut(duration);
        }

        public void StopAllEffects()
        {
            for (int i = 0; i < effectSrcPool.Length; i++) if (!effectSrcPool[i].KeepPlaying) effectSrcPool[i].Stop();
        }

        /// <summary>Stops the source's playback at once (the roll-off argument is not used).</summary>
        public void StopSource(SASource effectSource, float rollOff)
        {
            // A loop source stopped here stays lent until its caller stops refreshing it and
            // OnFrame takes it back.
            if (effectSource != null && effectSource.Source != null) effectSource.Source.Stop();
        }

        private SASource GetSrc()
        {
            int n = effectSrcPool.Length;
            SASource chosen = null;
            for (int tries = 0; tries < n; tries++)
            {
                effectSrcPoolI = (effectSrcPoolI + 1) % n;
                var s = effectSrcPool[effectSrcPoolI];
                // A source is passed over only while it is marked DontOverride and still inside
                // its clip; an unprotected one is cut off even in mid-sound.
                if (!(s.DontOverride && !s.IsDone())) { chosen = s; break; }
            }
            if (chosen == null)
            {
                // After a full round the index is back where it began, so the source next in turn
                // is taken although it is protected. A new effect is thus never dropped for want
                // of a source.
                effectSrcPoolI = (effectSrcPoolI + 1) % n;
                chosen = effectSrcPool[effectSrcPoolI];
            }
            chosen.SetUp();
            return chosen;
        }

        private int getPlayID()
        {
            playIDCount = (playIDCount + 1) % PlayIdModulo;
            return playIDCount;
        }

        public static void ConfigSource(SASource src, SABase effect, bool Loop, float volume, float pitch)
        {
            src.SetUp();
            var s = src.Source;
            s.clip = effect.GetRandomClip();
            s.loop = Loop;
            s.priority = effect.Priority;
            // Exactly -1 means the sound's own pitch: a PitchRange of 0.9 to 1.1 with a
            // PitchOffset of 0.1 gives 1.0 to 1.2. Any other value is used as it is, without the
            // offset.
            if (pitch == -1f)
            {
                float r = effect.RandomPitch ? Rand.Range(effect.PitchRange.X, effect.PitchRange.Y) : 1f;
                s.pitch = r + effect.PitchOffset;
            }
            else s.pitch = pitch;
            float rv = effect.RandomVolume ? Rand.Range(effect.VolumeRange.X, effect.VolumeRange.Y) : 1f;
            // Writing the volume also lifts the silence that Stop or FadeOut left on a reused
            // source. A BaseVolume of 0.5, a random 0.8 and a volume of 1 give 0.4.
            s.volume = effect.BaseVolume * rv * volume;
            s.dopplerLevel = 0f;
            s.rolloffMode = effect.VolumeRooloffMode;
            s.minDistance = effect.Distance.X;
            s.maxDistance = effect.Distance.Y;
            s.spatialBlend = effect.Is3dSound ? effect.SpatialBlend : 0f;
            s.spread = effect.Spread;
            s.panStereo = effect.Pan;
        }
    }
}
