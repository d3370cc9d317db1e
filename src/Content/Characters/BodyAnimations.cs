using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Content.Characters
{
    /// <summary>The clips of one body: the ones filed by name, the photo faces, and the alternates its variations pick.</summary>
    public sealed class BodyClipSet
    {
        public string prefix;
        /// <summary>Every clip the sorting files by name, in order.</summary>
        public readonly List<AnimationClip> sorted = new List<AnimationClip>();
        /// <summary>Transition into the next face and the face's hold, per photo face.</summary>
        public readonly List<(AnimationClip transition, AnimationClip idle)> photoFaces = new List<(AnimationClip, AnimationClip)>();
        private readonly Dictionary<string, AnimationClip> _byName = new Dictionary<string, AnimationClip>();

        public IEnumerable<AnimationClip> All
        {
            get
            {
                foreach (var c in sorted) yield return c;
                foreach (var (t, i) in photoFaces) { yield return t; yield return i; }
            }
        }

        /// <summary>A clip by its name without the body's prefix ("idle_loop_02").</summary>
        public AnimationClip this[string shortName] => _byName.TryGetValue(shortName, out var c) ? c : null;

        internal void Add(string shortName, AnimationClip c) { sorted.Add(c); _byName[shortName] = c; }
    }

    /// <summary>
    /// The clip set of each body, keyed by hand on the skeleton: head tilts and nods, bounces, arm waves, blinks on
    /// the lids, mouth shapes on the mouth bones and brows. Names carry the body's prefix ("boy1_", "girl1_") and
    /// say what each clip is for, so that the sorting by name files every clip under its reaction type. Each body
    /// has its own tempo and energy: Mira is quick and bouncy, Bruno slow and calm.
    /// </summary>
    public static class BodyAnimations
    {
        public static (string prefix, float tempo, float energy) StyleOf(string body) => body switch
        {
            BodyDesigns.Mira => ("girl1_", 0.85f, 1.25f),
            BodyDesigns.Bruno => ("boy2_", 1.25f, 0.7f),
            BodyDesigns.Ilka => ("girl2_", 1.0f, 0.9f),
            _ => ("boy1_", 1.0f, 1.0f),
        };

        public static BodyClipSet Build(BodyData body)
        {
            var (prefix, tempo, energy) = StyleOf(body.name);
            var m = new ClipMaker(body, tempo, energy);
            var set = new BodyClipSet { prefix = prefix };
            void Add(string n, WrapMode w, System.Action<ClipKeys> k, bool additive = false) => set.Add(n, m.Make(prefix + n, w, k, additive));
            var L = WrapMode.Loop;
            var O = WrapMode.Once;

            // ---- idles (three, one per temperament) ----
            Add("idle_loop_01", L, k => k
                .At(0f, k.P().Smile(0.35f)).At(1f, k.P().Smile(0.4f).Breathe(1f).Tilt(2f * k.E).Sway(1f * k.E))
                .At(2f, k.P().Smile(0.35f)).At(3f, k.P().Smile(0.45f).Breathe(1f).Tilt(-2f * k.E).Sway(-1f * k.E)).At(4f, k.P().Smile(0.35f))
                .Blink(1.3f).Blink(3.5f));
            Add("idle_loop_02", L, k => k // shy: head low, hands together, a small smile
                .At(0f, k.P().Smile(0.2f).Nod(-6f).HandsIn(0.6f).BrowsWorried(0.3f)).At(1.5f, k.P().Smile(0.3f).Nod(-4f).Tilt(4f).HandsIn(0.65f).Breathe(1f).BrowsWorried(0.3f))
                .At(3f, k.P().Smile(0.2f).Nod(-6f).HandsIn(0.6f).BrowsWorried(0.3f)).At(4.5f, k.P().Smile(0.25f).Nod(-5f).Tilt(-3f).HandsIn(0.6f).Breathe(1f).BrowsWorried(0.3f))
                .At(6f, k.P().Smile(0.2f).Nod(-6f).HandsIn(0.6f).BrowsWorried(0.3f))
                .Blink(1.1f).Blink(2.6f).Blink(5.0f));
            Add("idle_loop_03", L, k => k // excited: bouncing on the seat, big smile
                .At(0f, k.P().Smile(0.8f).BrowsUp(0.4f)).At(0.4f, k.P().Smile(0.9f).BrowsUp(0.5f).Bounce(0.035f * k.E).Tilt(4f * k.E).Sway(2f))
                .At(0.8f, k.P().Smile(0.8f).BrowsUp(0.4f)).At(1.2f, k.P().Smile(0.9f).BrowsUp(0.5f).Bounce(0.035f * k.E).Tilt(-4f * k.E).Sway(-2f))
                .At(1.6f, k.P().Smile(0.8f).BrowsUp(0.4f))
                .Blink(0.7f));

            // ---- idle breakups ----
            Add("idle_01", O, k => k // looks around
                .At(0f, k.P()).At(0.5f, k.P().Turn(22f).BrowsUp(0.6f).Oh(0.3f)).At(1.3f, k.P().Turn(22f).BrowsUp(0.4f))
                .At(1.8f, k.P().Turn(-22f).BrowsUp(0.6f)).At(2.6f, k.P().Turn(-20f).Smile(0.5f)).At(3.1f, k.P().Smile(0.4f))
                .Blink(1.55f));
            Add("idle_02", O, k => k // a big yawn and a stretch
                .At(0f, k.P()).At(0.6f, k.P().Open(1.3f).Shut().Nod(10f).ArmLeft(1.7f * k.E, 0.6f).ArmRight(1.7f * k.E, 0.6f).Lean(6f))
                .At(1.8f, k.P().Open(1.4f).Shut().Nod(12f).ArmLeft(1.8f * k.E, 0.6f).ArmRight(1.8f * k.E, 0.6f).Lean(7f))
                .At(2.5f, k.P().Smile(0.3f).Squint(0.6f)).At(3f, k.P().Smile(0.35f)));
            Add("idle_03", O, k => k // a giggle
                .At(0f, k.P()).At(0.25f, k.P().Grin(0.8f).Squint(1f).Shrug(1f).Tilt(6f)).At(0.45f, k.P().Grin(0.9f).Squint(1.1f).Bounce(0.02f * k.E).Tilt(7f))
                .At(0.65f, k.P().Grin(0.8f).Squint(1f).Shrug(1f).Tilt(6f)).At(0.85f, k.P().Grin(0.9f).Squint(1.1f).Bounce(0.02f * k.E).Tilt(7f))
                .At(1.3f, k.P().Smile(0.6f)).At(1.6f, k.P().Smile(0.4f)));
            Add("idle_04", O, k => k // hums along, swaying
                .At(0f, k.P()).At(0.5f, k.P().Smile(0.6f).Squint(0.5f).Tilt(8f * k.E).Sway(3f * k.E)).At(1.1f, k.P().Oh(0.3f).Squint(0.5f).Tilt(-8f * k.E).Sway(-3f * k.E))
                .At(1.7f, k.P().Smile(0.6f).Squint(0.5f).Tilt(8f * k.E).Sway(3f * k.E)).At(2.3f, k.P().Oh(0.3f).Squint(0.5f).Tilt(-6f * k.E)).At(2.8f, k.P().Smile(0.4f)));

            // ---- the entrance: hops in, waves, sits ----
            Add("enter", O, k => k
                .At(0f, k.P().Smile(0.6f)).At(0.3f, k.P().Bounce(0.18f * k.E).Smile(0.8f).Kick(1f)).At(0.6f, k.P().Smile(0.8f))
                .At(0.9f, k.P().Bounce(0.16f * k.E).Smile(0.9f).Kick(-1f)).At(1.2f, k.P().Smile(1f).ArmLeft(1.7f, 0.4f).BrowsUp(0.6f))
                .At(1.45f, k.P().Smile(1.1f).ArmLeft(1.8f, 0.9f).Tilt(6f).BrowsUp(0.6f)).At(1.7f, k.P().Smile(1.1f).ArmLeft(1.7f, 0.3f).Tilt(-3f).BrowsUp(0.6f))
                .At(1.95f, k.P().Smile(1f).ArmLeft(1.8f, 0.9f).Tilt(5f)).At(2.4f, k.P().Smile(0.4f))
                .Blink(2.1f));

            // ---- expressions: small (a pleased smile) and big (a delighted "oh!") ----
            Add("reaction_small_start", O, k => k.At(0f, k.P()).At(0.35f, k.P().Smile(1f).BrowsUp(0.6f).Tilt(6f).Shrug(0.5f)));
            Add("reaction_small_idle", L, k => k
                .At(0f, k.P().Smile(1f).BrowsUp(0.6f).Tilt(6f).Shrug(0.5f)).At(0.5f, k.P().Smile(1.1f).BrowsUp(0.7f).Tilt(7f).Shrug(0.6f).Bounce(0.01f))
                .At(1f, k.P().Smile(1f).BrowsUp(0.6f).Tilt(6f).Shrug(0.5f)));
            Add("reaction_small_idle2", L, k => k // bashful: hides behind its hands, giggling
                .At(0f, k.P().Grin(0.6f).Squint(1.3f).HandsIn(1f).Nod(-8f).Tilt(8f)).At(0.4f, k.P().Grin(0.7f).Squint(1.4f).HandsIn(1.05f).Nod(-6f).Tilt(10f).Shrug(0.6f))
                .At(0.8f, k.P().Grin(0.6f).Squint(1.3f).HandsIn(1f).Nod(-8f).Tilt(8f)));
            Add("reaction_small_end", O, k => k.At(0f, k.P().Smile(1f).BrowsUp(0.6f).Tilt(6f).Shrug(0.5f)).At(0.4f, k.P().Smile(0.35f)));
            Add("reaction_big_start", O, k => k
                .At(0f, k.P()).At(0.2f, k.P().Oh(1.2f).BrowsUp(1.4f).Lean(5f).Nod(6f)).At(0.5f, k.P().Open(1.1f).Grin(0.6f).BrowsUp(1.3f).ArmLeft(1.4f * k.E, 0.5f).ArmRight(1.4f * k.E, 0.5f).Bounce(0.06f * k.E)));
            Add("reaction_big_idle", L, k => k
                .At(0f, k.P().Open(1.1f).Grin(0.6f).BrowsUp(1.3f).ArmLeft(1.4f * k.E, 0.5f).ArmRight(1.4f * k.E, 0.5f).Bounce(0.06f * k.E))
                .At(0.3f, k.P().Open(0.9f).Grin(0.8f).BrowsUp(1.2f).ArmLeft(1.6f * k.E, 0.8f).ArmRight(1.6f * k.E, 0.8f).Bounce(0.1f * k.E).Tilt(5f))
                .At(0.6f, k.P().Open(1.1f).Grin(0.6f).BrowsUp(1.3f).ArmLeft(1.4f * k.E, 0.5f).ArmRight(1.4f * k.E, 0.5f).Bounce(0.06f * k.E)));
            Add("reaction_big_idle2", L, k => k // over the moon: claps
                .At(0f, k.P().Grin(1.2f).Squint(0.8f).BrowsUp(1f).HandsIn(0.8f).Bounce(0.04f))
                .At(0.2f, k.P().Grin(1.3f).Squint(0.9f).BrowsUp(1.1f).HandsIn(1.2f).Bounce(0.08f).Tilt(-4f))
                .At(0.4f, k.P().Grin(1.2f).Squint(0.8f).BrowsUp(1f).HandsIn(0.8f).Bounce(0.04f)));
            Add("reaction_big_end", O, k => k
                .At(0f, k.P().Open(1.1f).Grin(0.6f).BrowsUp(1.3f).ArmLeft(1.4f * k.E, 0.5f).ArmRight(1.4f * k.E, 0.5f).Bounce(0.06f * k.E))
                .At(0.5f, k.P().Smile(0.5f)));

            // ---- tool loops ----
            Add("blowdry_loop", L, k => k // hair in the wind: squints, cheeks wobble
                .At(0f, k.P().Squint(1.4f).Press(0.6f).Nod(8f).Lean(4f)).At(0.3f, k.P().Squint(1.5f).Oh(0.4f).Nod(9f).Lean(4f).Tilt(2f))
                .At(0.6f, k.P().Squint(1.4f).Press(0.6f).Nod(8f).Lean(4f)).At(0.9f, k.P().Squint(1.5f).Oh(0.4f).Nod(9f).Lean(4f).Tilt(-2f))
                .At(1.2f, k.P().Squint(1.4f).Press(0.6f).Nod(8f).Lean(4f)));
            Add("facespray_start", O, k => k.At(0f, k.P()).At(0.3f, k.P().Shut().Press(1f).BrowsFrown(1f).Turn(-10f).Shrug(0.8f)));
            Add("facespray_loop", L, k => k
                .At(0f, k.P().Shut().Press(1f).BrowsFrown(1f).Turn(-10f).Shrug(0.8f)).At(0.35f, k.P().Shut().Grin(0.5f).BrowsFrown(0.8f).Turn(-13f).Shrug(0.9f))
                .At(0.7f, k.P().Shut().Press(1f).BrowsFrown(1f).Turn(-10f).Shrug(0.8f)));
            Add("shower_start", O, k => k.At(0f, k.P()).At(0.3f, k.P().Shut().Oh(0.8f).BrowsUp(0.8f).Shrug(1.2f).HandsIn(0.5f)));
            Add("shower_loop", L, k => k // brrr: shakes the head
                .At(0f, k.P().Shut().Oh(0.6f).Shrug(1.2f).HandsIn(0.5f).Turn(8f)).At(0.15f, k.P().Shut().Grin(0.4f).Shrug(1.2f).HandsIn(0.5f).Turn(-8f))
                .At(0.3f, k.P().Shut().Oh(0.6f).Shrug(1.2f).HandsIn(0.5f).Turn(8f)));
            Add("towel_loop", L, k => k // rubbed dry, enjoying it
                .At(0f, k.P().Shut().Smile(0.9f).Tilt(9f).Sway(2f)).At(0.35f, k.P().Shut().Grin(0.6f).Tilt(-9f).Sway(-2f)).At(0.7f, k.P().Shut().Smile(0.9f).Tilt(9f).Sway(2f)));
            Add("hair_growing_start", O, k => k.At(0f, k.P()).At(0.4f, k.P().Oh(1f).BrowsUp(1.5f).Nod(10f)));
            Add("hair_growing_loop", L, k => k // "ooh", eyes up at the growing hair
                .At(0f, k.P().Oh(1f).BrowsUp(1.5f).Nod(10f)).At(0.6f, k.P().Oh(1.2f).BrowsUp(1.6f).Nod(13f).Tilt(4f)).At(1.2f, k.P().Oh(1f).BrowsUp(1.5f).Nod(10f)));
            Add("style_start", O, k => k // a one-shot: pleased wiggle
                .At(0f, k.P()).At(0.25f, k.P().Grin(0.7f).BrowsUp(0.7f).Tilt(-8f).Shrug(0.8f)).At(0.55f, k.P().Grin(0.8f).Squint(0.6f).Tilt(8f).Shrug(0.3f))
                .At(0.85f, k.P().Smile(0.8f).Tilt(-3f)).At(1.2f, k.P().Smile(0.4f)));

            // ---- the chair lean (additive poses: full lean at the end) ----
            Add("chair_move_l", WrapMode.ClampForever, k => k.At(0f, k.P()).At(1f, k.P().Sway(9f).Tilt(-7f).ArmLeft(0.35f).ArmRight(-0.15f)), additive: true);
            Add("chair_move_r", WrapMode.ClampForever, k => k.At(0f, k.P()).At(1f, k.P().Sway(-9f).Tilt(7f).ArmLeft(-0.15f).ArmRight(0.35f)), additive: true);

            // ---- the beard station ----
            Add("beard_clipping_start", O, k => k.At(0f, k.P()).At(0.4f, k.P().Nod(12f).Press(0.8f).BrowsUp(0.5f)));
            Add("beard_clipping_loop", L, k => k // chin up, holding still, eyes glancing down
                .At(0f, k.P().Nod(12f).Press(0.8f).BrowsUp(0.5f)).At(0.8f, k.P().Nod(13f).Press(1f).BrowsUp(0.4f).Squint(0.3f)).At(1.6f, k.P().Nod(12f).Press(0.8f).BrowsUp(0.5f))
                .Blink(1.1f));
            Add("beard_clipping_end", O, k => k.At(0f, k.P().Nod(12f).Press(0.8f).BrowsUp(0.5f)).At(0.4f, k.P().Smile(0.4f)));
            Add("reaction_beard_clipping", O, k => k // it tickles
                .At(0f, k.P().Nod(12f).Press(0.8f)).At(0.2f, k.P().Nod(8f).Grin(0.9f).Squint(1.2f).Shrug(1f)).At(0.5f, k.P().Nod(9f).Grin(1f).Squint(1.2f).Shrug(0.6f).Tilt(5f))
                .At(0.8f, k.P().Nod(12f).Press(0.8f)));
            Add("beard_growing_start", O, k => k.At(0f, k.P()).At(0.4f, k.P().Nod(-8f).Oh(0.8f).BrowsUp(1.2f)));
            Add("beard_growing_loop", L, k => k // looks down at the chin in wonder
                .At(0f, k.P().Nod(-8f).Oh(0.8f).BrowsUp(1.2f)).At(0.7f, k.P().Nod(-10f).Oh(1f).BrowsUp(1.3f).Turn(6f)).At(1.4f, k.P().Nod(-8f).Oh(0.8f).BrowsUp(1.2f)));

            // ---- the accessories station: strikes a pose ----
            Add("props_pose_start", O, k => k.At(0f, k.P()).At(0.4f, k.P().Smile(1f).Tilt(9f).Nod(4f).ArmLeft(0.9f, 1.4f).Lean(-3f)));
            Add("props_pose_loop", L, k => k
                .At(0f, k.P().Smile(1f).Tilt(9f).Nod(4f).ArmLeft(0.9f, 1.4f).Lean(-3f)).At(1f, k.P().Smile(1.1f).Tilt(11f).Nod(5f).ArmLeft(0.95f, 1.45f).Lean(-3f).BrowsUp(0.4f))
                .At(2f, k.P().Smile(1f).Tilt(9f).Nod(4f).ArmLeft(0.9f, 1.4f).Lean(-3f)).Blink(1.4f));
            Add("props_pose_end", O, k => k.At(0f, k.P().Smile(1f).Tilt(9f).Nod(4f).ArmLeft(0.9f, 1.4f).Lean(-3f)).At(0.4f, k.P().Smile(0.4f)));
            Add("reaction_props_pose", O, k => k // a wink
                .At(0f, k.P().Smile(1f).Tilt(9f).ArmLeft(0.9f, 1.4f)).At(0.2f, k.P().Grin(0.8f).Lids(0f, 1f).Tilt(12f).ArmLeft(0.9f, 1.4f))
                .At(0.5f, k.P().Grin(0.8f).Lids(0f, 1f).Tilt(12f).ArmLeft(0.9f, 1.4f)).At(0.75f, k.P().Smile(1f).Tilt(9f).ArmLeft(0.9f, 1.4f)));

            // ---- the menu: picked at the card table ----
            Add("character_select_01", O, k => k
                .At(0f, k.P()).At(0.25f, k.P().Grin(1f).BrowsUp(1f).ArmRight(1.7f, 0.3f).Bounce(0.08f * k.E))
                .At(0.5f, k.P().Grin(1f).BrowsUp(1f).ArmRight(1.8f, 1f).Tilt(-6f)).At(0.75f, k.P().Grin(1f).BrowsUp(1f).ArmRight(1.7f, 0.3f).Tilt(4f))
                .At(1f, k.P().Grin(1f).ArmRight(1.8f, 1f).Tilt(-5f)).At(1.4f, k.P().Smile(0.5f)));

            // ---- photo faces: each transition leads into the next face ----
            var faces = new System.Func<ClipKeys, FacePose>[]
            {
                k => k.P().Grin(1.5f).Squint(0.9f).BrowsUp(0.8f).Tilt(5f),                       // big grin
                k => k.P().Open(0.7f).Tongue(1f).Lids(1f, 0f).BrowsUp(0.5f).Tilt(-8f),          // tongue out
                k => k.P().Oh(1.5f).BrowsUp(1.6f).Nod(7f).ArmLeft(1.3f, 1.5f).ArmRight(1.3f, 1.5f), // surprised "oh!"
                k => k.P().Smile(1.2f).Lids(0f, 1f).Tilt(10f).ArmLeft(0.8f, 1.5f).BrowsUp(0.6f),  // wink
            };
            for (int i = 0; i < faces.Length; i++)
            {
                var face = faces[i];
                var next = faces[(i + 1) % faces.Length];
                string n = (i + 1).ToString("00");
                var idle = m.Make(prefix + "photo_face_" + n + "_hold", WrapMode.Loop, k => k
                    .At(0f, face(k)).At(0.6f, face(k).Bounce(0.012f)).At(1.2f, face(k)));
                var transition = m.Make(prefix + "photo_face_" + n + "_to_next", WrapMode.Once, k => k.At(0f, face(k)).At(0.35f, next(k)));
                set.photoFaces.Add((transition, idle));
            }
            // Every clip but the additive lean gives a whole pose, whatever played before it.
            m.CompletePoses();
            return set;
        }
    }
}
