/*
 * Checks hair rules against live strands of the lab scene, and beside them root layout, texture
 * copying, the worker pool and the generated hair atlas, which need no running scene.
 * HairRulesTests takes a LabFixture, waits for the running calculation and then edits a strand or
 * its share of the renderer's arrays directly on the test thread. Calling the wait first matters,
 * because the worker writes to the same arrays. Strands are addressed through indexOffset, with
 * two entries per point, so a strand covers 2N entries from there. Many tests fill those entries
 * with numbers that reveal their own index, which lets them trace where a value was copied from.
 */
using System;
using System.Numerics;
using System.Threading;
using Vandra.Content;
using Vandra.Labs;
using Vandra.Engine;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.Hair
{
    /// <summary>Rules checked on strands of a running lab (records, widths, frames, colours).</summary>
    [Collection("runtime")]
    public class HairRulesTests
    {
        /// <summary>
        /// Points per strand in the lab. The offsets below are worked out from it, so it has to
        /// agree with the strands the scene builds.
        /// </summary>
        private const int N = 18;

        /// <summary>
        /// A piece cut at index c holds 2 × 18 − 2c vertices and two triangles fewer: 16 and 14 for
        /// c = 10. Cuts at or past the tip move to 16 and leave 4 vertices. A cut at the root,
        /// index 0, copies 35 and not 36.
        /// </summary>
        [Theory]
        // cut index, expected vertices copied, expected triangles
        [InlineData(17, 4, 2)]   // at the tip: moved to N − 2
        [InlineData(40, 4, 2)]
        [InlineData(0, 2 * N - 1, 2 * N - 3)]
        [InlineData(10, 2 * N - 20, 2 * N - 22)]
        public void Cut_records_copy_the_piece_from_the_cut_to_the_tip(int cutIndex, int verts, int tris)
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[20];
            var r = new HairCutOffInfo();
            Assert.True(r.SetHairCutOffInfo(h, Vector3.Zero, cutIndex));
            Assert.Equal(verts, r.vertexCount);
            // The list holds three vertex indices per triangle.
            Assert.Equal(tris * 3, r._tris.Count);
            int ci = Math.Min(cutIndex, N - 2);
            // The piece's length is its share of the strand's vertices: for a cut at 10 it is
            // 16/36 of the strand.
            Assert.Equal(h.length * (cutIndex >= N - 2 ? 4f : verts) / (2f * N), r.cutLength, 5);
            // Copying starts at vertex 2 × ci, so entry 3 of the piece comes from 2 × ci + 3 of
            // the strand, which is 23 for a cut at 10.
            var src = h.customLineRenderer.hairRenderer.vertices[h.customLineRenderer.indexOffset + 2 * ci + 3];
            Assert.Equal(src, r._verts[3]);
            // The first pair takes its colour from the second pair, as it does when strand colours
            // are restored.
            Assert.Equal(r._colors[2], r._colors[0]);
            // Alternating winding.
            Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, r._tris.GetRange(0, 6).ToArray());
        }

        [Fact]
        public void Small_pieces_are_limited_per_frame_and_large_ones_never()
        {
            using var f = new LabFixture();
            var htm = HairTypeManager.Instance;
            f.Manager.WaitForCalculation();
            // Clears what the fixture's own frames may have counted, so the limit starts fresh.
            htm._smallCutOffsDone = 0;
            var hs = f.Lab.hairs.hairs;
            int small = 0, large = 0;
            // Index 15 is past the start index of 13, so these pieces count as small. With a limit
            // of 6, the first seven of ten requests get a record and the remaining three get null.
            for (int i = 0; i < 10; i++) if (htm.GetHairCutoffInfo(hs[i], Vector3.Zero, 15) != null) small++;
            // Index 5 is below 13, so these pieces skip the limit, even though it has just been
            // used up.
            for (int i = 10; i < 30; i++) if (htm.GetHairCutoffInfo(hs[i], Vector3.Zero, 5) != null) large++;
            Assert.Equal(13, htm._startIndexForSmallCutOff);
            Assert.Equal(6, htm._maxSmallCutOffsPerFrame);
            Assert.Equal(7, small);
            Assert.Equal(20, large);
            // Nothing has been handed back yet: 7 small and 20 large records are out.
            Assert.Equal(27, htm.RecordsInUse);
        }

        [Fact]
        public void A_record_that_cannot_be_filled_goes_back_to_the_pool()
        {
            using var f = new LabFixture();
            var htm = HairTypeManager.Instance;
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[0];
            var line = h.customLineRenderer;
            // Without its line the strand has no vertices to copy, so filling fails after a record
            // has been taken. It must go back, or repeated failures would empty the pool. The line
            // is restored straight afterwards because the lab still uses the strand.
            h.customLineRenderer = null;
            Assert.Null(htm.GetHairCutoffInfo(h, Vector3.Zero, 3));
            h.customLineRenderer = line;
            Assert.Equal(0, htm.RecordsInUse);
        }

        [Fact]
        public void A_razor_piece_spins_a_little_and_starts_upward()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[30];
            // The zero vector stands for a cut without a direction of its own, so the piece's
            // start comes from the random ranges checked below.
            var info = HairTypeManager.Instance.GetHairCutoffInfo(h, Vector3.Zero, 5);
            var piece = HairTypeManager.Instance.GetHairCutoff();
            piece.StartAnimating(info);
            Assert.InRange(piece._rotationAngle, -30f, 30f);
            Assert.InRange(piece._velocity.Y, 3f, 4f);
            // The total speed is capped at 4, with a little room for rounding; since the upward
            // part is at least 3, little is left for sideways motion.
            Assert.InRange(piece._velocity.Length(), 0f, 4.0001f);
            Assert.True(piece.sceneObject.activeSelf);
            // Removing the piece must release two things, the record and the scene object. If
            // either stayed taken, its pool would shrink with each cut.
            piece.RemoveMe();
            Assert.True(info.isFree);
            Assert.False(piece.sceneObject.activeSelf);
        }

        [Fact]
        public void Width_modifier_uses_x_at_length_zero_and_y_from_thirty_percent()
        {
            var mul = new Vector2(1f, 2f);
            var min = new Vector2(0.1f, 0.2f);
            var max = new Vector2(1f, 3f);
            var at0 = HairType.GetWidthModifier(mul, min, max, 0f);
            // 0.45 / 0.3 is 1.5, past the end of the blend. The y values must be held there: a
            // straight line carried on to 1.5 would give a multiplier of 2.5 instead of 2.
            var atFull = HairType.GetWidthModifier(mul, min, max, 0.45f / 0.3f);
            Assert.Equal((1f, 0.1f, 1f), (at0.widthMultiplier, at0.widthMin, at0.widthMax));
            Assert.Equal((2f, 0.2f, 3f), (atFull.widthMultiplier, atFull.widthMin, atFull.widthMax));
        }

        [Fact]
        public void Curl_frames_follow_type_factor_and_pops()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[40];
            (HairTypeEnum prev, HairTypeEnum type, float factor, int frame)[] cases =
            {
                (HairTypeEnum.Straight, HairTypeEnum.Straight, 0.9f, 0),
                (HairTypeEnum.Straight, HairTypeEnum.Wavy, 0.5f, 64 + 31),
                (HairTypeEnum.Straight, HairTypeEnum.Curly, 1f, 63),
                (HairTypeEnum.Straight, HairTypeEnum.Braid, 0.25f, 128 + 15),
                (HairTypeEnum.Curly, HairTypeEnum.Afro, 0.8f, 192),   // popped in: the base frame
                (HairTypeEnum.Curly, HairTypeEnum.Afro, 0.2f, 12),    // below the pop: the curly band
                (HairTypeEnum.Wavy, HairTypeEnum.Afro, 0.2f, 64 + 12), // or the wavy band
            };
            foreach (var c in cases)
            {
                h.prevHairType = c.prev;
                h.hairType = c.type;
                h.hairTypeFactor = c.factor;
                Assert.Equal(c.frame, h.CurlFrame());
            }
            // A negative frame is held at 0, since it would point outside the atlas.
            h.customLineRenderer.SetCurlFrame(-5);
            Assert.Equal(0, h.customLineRenderer._index);
        }

        [Fact]
        public void Setting_the_same_type_keeps_the_previous_type()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[41];
            h.hairType = HairTypeEnum.Wavy;
            h.hairType = HairTypeEnum.Curly;
            // Recording the old type on this repeated set would replace Wavy with Curly. The
            // former type is still needed: an afro strand that has not popped yet draws with it,
            // and a cut braid returns to it.
            h.hairType = HairTypeEnum.Curly;
            Assert.Equal(HairTypeEnum.Wavy, h.prevHairType);
        }

        [Fact]
        public void Pops_swell_the_width_for_the_curve_and_the_afro_record_pops()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            Assert.True(HairTypeManager.HairTypeHasPopTransition(HairTypeEnum.Afro));
            Assert.False(HairTypeManager.HairTypeHasPopTransition(HairTypeEnum.Wavy));
            var afro = HairTypeManager.Instance.GetHairType(HairTypeEnum.Afro);
            // The duration is read off the curve's last key, so the two cannot drift apart; a type
            // without a pop has a duration of zero.
            Assert.Equal(afro.popInCurve.LastKeyTime, afro.popInDuration);
            Assert.Equal(0f, HairTypeManager.Instance.GetHairType(HairTypeEnum.Wavy).popInDuration);

            var h = f.Lab.hairs.hairs[42];
            h.hairType = HairTypeEnum.Afro;
            h.hairTypeFactor = 0.8f;
            h.StartPopTransition(true);
            // The start is delayed by up to 0.2 seconds with the strand's own random number, so
            // that neighbouring strands do not pop in the same instant.
            Assert.Equal(Vandra.Game.Game.time + 0.2f * h.uniqueRandom01, h._popAnimationStartTime, 5);
            h.UpdateHairWidthBasedOnLength(false);
            // Width with the pop not yet under way, as the baseline for the peak measured below.
            float still = h.customLineRenderer.widthMultiplier;
            h._popAnimationStartTime = Vandra.Game.Game.time - 0.12f; // the curve's peak
            h.UpdateHairWidthBasedOnLength(false);
            Assert.True(h.customLineRenderer.widthMultiplier > still + 0.3f);
        }

        [Fact]
        public void Pops_are_heard_through_the_salon_hub_with_one_shared_gate()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var hub = Vandra.Game.Game.Instance.audioManager.audioHub;
            var pool = SimplyAudio.Instance.effectSrcPool;
            int Playing(SAEffect e)
            {
                int n = 0;
                // Counts the pooled sources that are still busy with a clip of this effect, which
                // tells pop-ins and pop-outs apart without listening to the output.
                foreach (var s in pool)
                    if (!s.IsDone() && s.Source.clip != null && Array.IndexOf(e.Clips, s.Source.clip) >= 0) n++;
                return n;
            }
            int before = Playing(hub.popHair);
            // Many strands popping in the same frame give one sound: the gate is shared.
            for (int i = 0; i < 40; i++)
            {
                var h = f.Lab.hairs.hairs[i];
                h.hairType = HairTypeEnum.Afro;
                h.StartPopTransition(true);
                // Overrides the strand's random delay, so that all forty pops begin in the same
                // frame and meet the gate together.
                h._popAnimationStartTime = Vandra.Game.Game.time;
            }
            f.Step();
            Assert.Equal(before + 1, Playing(hub.popHair));
            // popCrescendoPitch is static. The range check at the end of the test therefore holds
            // it between 0 and 0.5 as it stood after the first pop.
            float pitchIn = 0.9f + Vandra.Game.Hair.popCrescendoPitch;
            // Within the next two frames the gate drops pops; after four frames a pop-out plays the other sound.
            var early = f.Lab.hairs.hairs[49];
            early.hairType = HairTypeEnum.Afro;
            early.StartPopTransition(false);
            early._popAnimationStartTime = Vandra.Game.Game.time;
            int outsBefore = Playing(hub.unPopHair);
            f.Step();
            // This pop-out is dropped even though it would play a different sound, which shows
            // that pop-ins and pop-outs share the gate.
            Assert.Equal(outsBefore, Playing(hub.unPopHair));
            for (int i = 0; i < 4; i++) f.Step();
            var o = f.Lab.hairs.hairs[50];
            o.hairType = HairTypeEnum.Afro;
            o.StartPopTransition(false);
            o._popAnimationStartTime = Vandra.Game.Game.time;
            f.Step();
            Assert.Equal(outsBefore + 1, Playing(hub.unPopHair));
            Assert.InRange(pitchIn, 0.9f, 1.4f);
        }

        [Fact]
        public void Cutting_a_braid_returns_it_to_its_former_type()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[43];
            h.prevHairType = HairTypeEnum.Wavy;
            h.hairType = HairTypeEnum.Braid;
            h.UpdateHairTypeBasedOnCut();
            Assert.Equal(HairTypeEnum.Wavy, h.hairType);
            // Back on a wavy type the strand keeps a part of its curl, between 0.5 and 0.6; a
            // former straight type has none to keep, so the second half of the test expects 0.
            Assert.InRange(h.hairTypeFactor, 0.5f, 0.6f);
            h.prevHairType = HairTypeEnum.Straight;
            h.hairType = HairTypeEnum.Braid;
            h.UpdateHairTypeBasedOnCut();
            Assert.Equal(0f, h.hairTypeFactor);
        }

        [Fact]
        public void Wet_strands_carry_dryness_in_alpha_and_dark_roots()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[44];
            var colors = h.customLineRenderer.hairRenderer.colors;
            h.wetFactor = 0.7f;
            h.UpdateColors();
            // Wetness is held at 0.4 at most. Alpha stores the dryness, so it becomes (1 − 0.4) ×
            // 255 = 153 on the strand's 36 vertices.
            Assert.Equal(0.4f, h.wetFactor);
            for (int i = 0; i < 2 * N; i++) Assert.Equal(153, colors[h.customLineRenderer.indexOffset + i].a);
            Color32 dry = h.hairColor.rootColor;
            h.UpdateRootColor(0f);
            var wet = h.customLineRenderer.hairRenderer.rootColors[h.customLineRenderer.rootColorIndexOffset];
            // A root whose red is already 0 cannot get darker, so it passes without a difference.
            Assert.True(wet.r < dry.r || dry.r == 0);
        }

        [Fact]
        public void Colour_capture_and_restore_round_trip_and_fix_the_root_pair()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[45];
            var colors = h.customLineRenderer.hairRenderer.colors;
            int o = h.customLineRenderer.indexOffset;
            for (int i = 0; i < 2 * N; i++) colors[o + i] = new Color32((byte)i, (byte)(2 * i), 7, 255);
            // With true, Clone copies the strand's 36 mesh colours into the new object. With
            // false, as below, it works the other way and paints the stored colours onto the
            // strand, and the object it returns holds no colour array.
            var saved = h.hairColor.Clone(h, true);
            Assert.Equal(2 * N, saved.meshColors.Length);
            for (int i = 0; i < 2 * N; i++) colors[o + i] = default;
            var restored = saved.Clone(h, false);
            Assert.Null(restored.meshColors);
            // On restoring, the root pair is overwritten by the pair above it, so entries 0 and 1
            // do not come back as they were saved.
            Assert.Equal(colors[o + 2], colors[o]);
            Assert.Equal(colors[o + 3], colors[o + 1]);
            Assert.Equal(new Color32(10, 20, 7, 255), colors[o + 10]);

            // With no captured mesh colours the strand is painted from the gradient instead, black
            // at the root and white at the tip.
            var fromGradient = new HairColor { rootColor = h.hairColor.rootColor, rootToTipGradient = Gradient.TwoColor(Color.black, Color.white) };
            fromGradient.Clone(h, false);
            Assert.True(colors[o + 2 * N - 1].r > colors[o].r);
        }

        [Fact]
        public void A_strand_without_colours_to_capture_restores_to_its_colours_unchanged()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var bare = f.Lab.hairs.hairs[44];
            var renderer = bare.customLineRenderer.hairRenderer;
            bare.customLineRenderer.hairRenderer = null; // no renderer arrays to copy from
            HairColor saved;
            try { saved = bare.hairColor.Clone(bare, true); }
            finally { bare.customLineRenderer.hairRenderer = renderer; }
            Assert.Null(saved.meshColors);
            Assert.Equal(bare.hairColor.rootColor, saved.rootColor);

            var h = f.Lab.hairs.hairs[45];
            var colors = renderer.colors;
            int o = h.customLineRenderer.indexOffset;
            for (int i = 0; i < 2 * N; i++) colors[o + i] = new Color32(90, 60, 30, 255);
            // Restoring from a capture that holds no mesh colours must leave the strand as it is,
            // not blank it.
            saved.Clone(h, false);
            for (int i = 0; i < 2 * N; i++) Assert.Equal(new Color32(90, 60, 30, 255), colors[o + i]);
        }

        [Theory]
        [InlineData(0)]   // copies 2N − 1 entries, one fewer than the piece's vertex count
        [InlineData(8)]
        public void A_cut_off_piece_takes_its_colour_from_the_copied_entries_only(int cutIndex)
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[20];
            var colors = h.customLineRenderer.hairRenderer.colors;
            int o = h.customLineRenderer.indexOffset;
            // Red is 10 plus the entry's index, so a colour read later tells which entry it came
            // from. Alpha is 255, while an entry that was not filled would still have alpha 0.
            for (int i = 0; i < 2 * N; i++) colors[o + i] = new Color32((byte)(10 + i), 40, 80, 255);
            var r = new HairCutOffInfo();
            Assert.True(r.SetHairCutOffInfo(h, Vector3.Zero, cutIndex));
            var seen = new System.Collections.Generic.HashSet<int>();
            // The colour is picked at random. With 35 or 20 candidates, 2000 evenly spread draws
            // are practically certain to hit the last one.
            for (int k = 0; k < 2000; k++)
            {
                var c = r.GetHairColor();
                Assert.Equal(255, c.a); // never an entry the cut did not fill
                // Undoes the colour code and the start of the piece: for a cut at 8, red 26 is
                // strand entry 16 and so entry 0 of the piece.
                int i = c.r - 10 - 2 * cutIndex;
                Assert.InRange(i, 0, r.vertexCount - 1);
                seen.Add(i);
            }
            Assert.Contains(r.vertexCount - 1, seen); // the last copied entry is still a candidate
        }

        [Fact]
        public void Colour_remaps_for_cuts_and_growth()
        {
            var c = new Color32[2 * N];
            for (int i = 0; i < N; i++) c[2 * i] = c[2 * i + 1] = new Color32((byte)(i * 10), 0, 0, 255);
            // Point k takes the colour found at k × 0.5. The array is both source and target, so
            // point 8 has to read point 4 before that point receives its own new colour.
            CustomLineRenderer.RemapForCut(c, 0, N, 0.5f);
            Assert.Equal(0, c[0].r);
            Assert.Equal(40, c[16].r);  // point 8 takes the colour of point 4
            Assert.Equal(85, c[34].r);  // point 17: between points 8 and 9
            Assert.Equal(c[34], c[35]);

            var stored = new Color32[2 * N];
            for (int i = 0; i < N; i++) stored[2 * i] = stored[2 * i + 1] = new Color32((byte)(i * 10), 0, 0, 255);
            var mesh = new Color32[2 * N];
            // Growth reads from the stored colours and writes to another array, with the same
            // scaling: at 0.5, point 8 shows stored point 4.
            CustomLineRenderer.RemapForGrowth(mesh, 0, N, 0.5f, stored, 1f);
            Assert.Equal(40, mesh[16].r);
            CustomLineRenderer.RemapForGrowth(mesh, 0, N, 5f, stored, 1f); // clamped to 2
            // Point 17 now asks for a place beyond the tip and gets the last stored colour, 17 ×
            // 10 = 170.
            Assert.Equal(170, mesh[34].r);
        }

        [Fact]
        public void The_selected_paint_becomes_the_active_gradient()
        {
            using var f = new LabFixture();
            var colors = Vandra.Game.Game.Instance.colorManager;
            Assert.Same(colors.colorPaints[1].rootToTipGradient, SharedGameState.Instance.activeColorGradient);
            colors.SelectColor(colors.colorPaints[3].rootToTipGradient);
            Assert.Same(colors.colorPaints[3].rootToTipGradient, SharedGameState.Instance.activeColorGradient);
            colors.selectedColorPaintIndex = 99;
            // An index outside the paint list yields null instead of throwing, so readers of
            // selectedColor have to allow for it.
            Assert.Null(colors.selectedColor);
        }

        [Fact]
        public void Shadow_levels_follow_the_length()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[46];
            var uv2 = h.customLineRenderer.hairRenderer.uvs2;
            int o = h.customLineRenderer.indexOffset;
            h.length = h.maxLength;
            h.UpdateShadowDueToLengthChange();
            // The whole part of y is the shadow level and the fraction is the position along the
            // strand, so Floor isolates the level: 13 at full length, 3 for a very short strand.
            Assert.Equal(13f, MathF.Floor(uv2[o].Y));
            h.length = 0.1f;
            h.UpdateShadowDueToLengthChange();
            Assert.Equal(3f, MathF.Floor(uv2[o].Y));
        }
    }

    public class HairRootLayoutTests
    {
        [Fact]
        public void A_lone_root_sits_at_the_end_and_even_odd_scatter_alternates()
        {
            var g = new HairRoots { rootAmount = 1 };
            // With a single root, index / (rootAmount − 1) would divide by zero; it is placed at
            // the end value instead. That end is 0.999 and not 1, also for the last of several
            // roots. With five roots, index 2 gives 2 / 4 = 0.5.
            Assert.Equal(0.999f, g.IndexToTime(0));
            g.rootAmount = 5;
            Assert.Equal(0.5f, g.IndexToTime(2));
            Assert.Equal(0.999f, g.IndexToTime(4));
            g.rootModifier = new RootModifier { scatterModifierType = RootScatterType.EvenOdd, scatterAmount = new Vector2(0.3f, -0.2f) };
            // Even indices take the y of scatterAmount and odd ones the x.
            Assert.Equal(-0.2f, g.RootScatterOnSpline(0), 5);
            Assert.Equal(0.3f, g.RootScatterOnSpline(1), 5);
            Assert.Equal(-0.2f, g.RootScatterOnSpline(2), 5);
        }

        [Fact]
        public void The_same_seed_gives_the_same_widths()
        {
            float[] Widths(int seed)
            {
                var m = new RootModifier { randomWidthMultiplierRange = new Vector2(0.5f, 1.5f) };
                m.SetRandom(new System.Random(seed));
                var w = new float[6];
                // Six samples from 0 to 1 in steps of 0.2. The widths must come from the generator
                // passed in, because the test compares them exactly between two instances.
                for (int i = 0; i < w.Length; i++) w[i] = m.EvaluateWidth(i / 5f);
                return w;
            }
            Assert.Equal(Widths(3), Widths(3));
            Assert.NotEqual(Widths(3), Widths(4));
        }

        [Fact]
        public void Lab_roots_point_out_of_the_scalp_with_their_plane_facing_the_camera()
        {
            var spline = HairLabScene.Arc(160f, 20f, 1f, 0f);
            // Halfway between 160 and 20 degrees lies 90, the top of the arc. The first rotation
            // looks along the curve; the second turns the axes so that up leaves the scalp.
            var q = Quat.LookRotation(spline.GetVelocity(0.5f), new Vector3(0, 0, 1)) * Quat.Euler(Quat.ToEuler(Quat.LookRotation(Vec.Up, Vec.Right)));
            Vector3 up = Quat.Rotate(q, Vec.Up), fwd = Quat.Rotate(q, Vec.Forward);
            Assert.True(up.Y > 0.99f, up.ToString());          // the top of the head: outward is up
            // The absolute value accepts a plane facing toward or away from the camera.
            Assert.True(MathF.Abs(fwd.Z) > 0.99f, fwd.ToString());
        }
    }

    public class TextureBlitterTests
    {
        /// <summary>
        /// Builds a texture from a function of x and y. Pixels are stored row after row, so (x, y)
        /// sits at y × w + x.
        /// </summary>
        private static Texture2D Tex(int w, int h, Func<int, int, Color32> f)
        {
            var px = new Color32[w * h];
            for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[y * w + x] = f(x, y);
            return new Texture2D(w, h, px);
        }

        [Fact]
        public void Blit_clips_to_the_destination_and_blends_with_alpha()
        {
            var dst = Tex(4, 4, (x, y) => new Color32(10, 10, 10, 100));
            var src = Tex(3, 2, (x, y) => new Color32((byte)(100 + x), 50, 50, 255));
            // The 3 × 2 source would cover x from 2 to 4, and column 4 is cut off. Destination (3,
            // 2) shows source (1, 1), whose red is 101.
            TextureBlitter.Blit(dst, src, 2, 1, false);
            Assert.Equal(100, dst.GetPixel32(2, 1).r);
            Assert.Equal(101, dst.GetPixel32(3, 2).r);
            Assert.Equal(10, dst.GetPixel32(1, 1).r); // left of the block untouched

            var clear = Tex(2, 2, (x, y) => new Color32(200, 200, 200, 0));
            TextureBlitter.Blit(dst, clear, -1, -1, true); // only (0,0) overlaps
            // A fully transparent source leaves the colour but still sets alpha to 255. The pixel
            // at (1, 1) keeps alpha 100, which shows that it was not visited.
            Assert.Equal(new Color32(10, 10, 10, 255), dst.GetPixel32(0, 0));
            Assert.Equal(new Color32(10, 10, 10, 100), dst.GetPixel32(1, 1));

            var half = Tex(1, 1, (x, y) => new Color32(255, 0, 0, 128));
            TextureBlitter.Blit(dst, half, 0, 3, true);
            var p = dst.GetPixel32(0, 3);
            // 128 + (1 − 128/255) × 10 ≈ 132.98, and the cast drops the fraction, leaving 132.
            Assert.Equal((byte)(128 / 255f * 255 + (1 - 128 / 255f) * 10), p.r);
            Assert.Equal(255, p.a);
        }

        [Theory]
        // source size, position, on a 4 × 4 destination
        [InlineData(6, 1, -3, 0)]    // clipped on the left, wider than the destination
        [InlineData(10, 1, -1, 2)]   // clipped on both sides
        [InlineData(1, 6, 1, -3)]    // clipped at the bottom, taller than the destination
        [InlineData(1, 10, 2, -1)]   // clipped at the bottom and the top
        [InlineData(10, 10, -3, -5)] // both at once
        [InlineData(3, 3, -3, 0)]    // just off the left edge: nothing
        [InlineData(3, 3, 4, 0)]     // just off the right edge: nothing
        public void Blit_draws_the_visible_part_of_a_source_clipped_on_any_side(int sw, int sh, int dx, int dy)
        {
            Color32 Back(int x, int y) => new Color32(1, 2, 3, 4);
            Color32 Src(int x, int y) => new Color32((byte)x, (byte)y, 200, 255);
            var dst = Tex(4, 4, Back);
            TextureBlitter.Blit(dst, Tex(sw, sh, Src), dx, dy, false);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    // Works out the expected source pixel for each destination pixel independently
                    // of the clipping code. For width 6 at −3, destination columns 0 to 2 show
                    // source columns 3 to 5 and column 3 keeps the background.
                    int sx = x - dx, sy = y - dy;
                    bool inside = sx >= 0 && sx < sw && sy >= 0 && sy < sh;
                    Assert.Equal(inside ? Src(sx, sy) : Back(x, y), dst.GetPixel32(x, y));
                }
        }

        [Fact]
        public void Missing_textures_are_warned_about_and_nothing_is_drawn()
        {
            var warnings = new System.Collections.Generic.List<string>();
            void OnLog(LogLevel level, string message)
            {
                // Other code can log at the same time, so messages are filtered by their prefix
                // and the list is locked.
                if (level == LogLevel.Warning && message.StartsWith("TextureBlitter")) lock (warnings) warnings.Add(message);
            }
            Log.WriteToConsole = false;
            Log.MessageLogged += OnLog;
            try
            {
                var dst = Tex(2, 2, (x, y) => new Color32(9, 9, 9, 9));
                var src = Tex(2, 2, (x, y) => new Color32(1, 1, 1, 1));
                // A missing texture gives a warning and returns the destination as passed, which
                // is null when the destination is the missing one. Four calls thus make four
                // warnings.
                Assert.Same(dst, TextureBlitter.Blit(dst, (Texture2D)null, 0, 0, false));
                Assert.Same(dst, TextureBlitter.PointResize(dst, (Texture2D)null));
                Assert.Null(TextureBlitter.Blit(null, src, 0, 0, true));
                Assert.Null(TextureBlitter.PointResize(null, src));
                Assert.Equal(new Color32(9, 9, 9, 9), dst.GetPixel32(1, 1));
                lock (warnings) Assert.Equal(4, warnings.Count);
            }
            finally { Log.MessageLogged -= OnLog; }
        }

        [Fact]
        public void PointResize_drops_or_repeats_rows_and_columns()
        {
            var src = Tex(4, 2, (x, y) => new Color32((byte)x, (byte)y, 0, 255));
            var small = TextureBlitter.PointResize(new Texture2D(2, 1), src);
            Assert.Equal(new Color32(0, 0, 0, 255), small.GetPixel32(0, 0));
            // Halving the width picks source column 1 × 4 / 2 = 2. The colours hold their own
            // coordinates, so blending of neighbours would show.
            Assert.Equal(new Color32(2, 0, 0, 255), small.GetPixel32(1, 0));
            var big = TextureBlitter.PointResize(new Texture2D(8, 4), src);
            Assert.Equal(big.GetPixel32(2, 2), big.GetPixel32(3, 3));
            Assert.Equal(new Color32(1, 1, 0, 255), big.GetPixel32(3, 3));
        }
    }

    public class WorkerPoolTests
    {
        [Fact]
        public void Runs_queued_actions_on_other_threads_and_dispose_waits_for_them()
        {
            var pool = new WorkerPool(2);
            int main = Environment.CurrentManagedThreadId, ran = 0, otherThread = 0;
            using var done = new CountdownEvent(20);
            for (int i = 0; i < 20; i++)
                pool.Run(() =>
                {
                    if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref otherThread);
                    Interlocked.Increment(ref ran);
                    // Signalled last, so once the countdown reaches zero both counters are
                    // complete.
                    done.Signal();
                });
            Assert.True(done.Wait(5000));
            pool.Dispose();
            Assert.Equal(20, ran);
            Assert.Equal(20, otherThread);
            // Work handed to a disposed pool must fail loudly; accepted silently, it would leave
            // its caller waiting for a result.
            Assert.Throws<ObjectDisposedException>(() => pool.Run(() => { }));
            Assert.Equal(Math.Max(Environment.ProcessorCount, 2), WorkerPool.DefaultSize);
        }

        [Fact]
        public void A_pool_that_stays_awake_still_wakes_from_sleep_and_stops_when_disposed()
        {
            var pool = new WorkerPool(1, TimeSpan.FromMilliseconds(1));
            int ran = 0;
            using var done = new SemaphoreSlim(0);
            for (int i = 0; i < 40; i++)
            {
                pool.Run(() => { Interlocked.Increment(ref ran); done.Release(); });
                Assert.True(done.Wait(5000));
                // The worker looks for work for 1 ms before it sleeps. Pausing after every fourth
                // action covers both ways of picking up work, while awake and after being woken.
                if (i % 4 == 3) Thread.Sleep(5); // past the spin: the worker sleeps and must be woken
            }
            pool.Dispose();
            Assert.Equal(40, ran);
            // A worker looking for work for minutes stops as soon as its pool is disposed.
            var awake = new WorkerPool(1, TimeSpan.FromMinutes(5));
            awake.Run(() => done.Release());
            Assert.True(done.Wait(5000));
            // Dispose runs on its own thread, so a pool that ignores it fails the timed Join
            // instead of blocking the test run for minutes.
            var disposer = new Thread(awake.Dispose);
            disposer.Start();
            Assert.True(disposer.Join(10000));
        }
    }

    public class HairAtlasTests
    {
        [Fact]
        public void The_atlas_is_deterministic_and_has_hair_where_the_uv_rules_look()
        {
            var a = HairAtlas.Pixels;
            Assert.Equal(HairAtlas.Width * HairAtlas.Height * 4, a.Length);
            // Pixels is compared with a freshly generated atlas, so a generator that drew on
            // shared random state would fail here.
            Assert.Equal(a, HairAtlas.Generate());
            float Coverage(int column, int row, float v0, float v1)
            {
                // Averages the alpha byte, the fourth of a pixel, over one column between two
                // heights. The result runs from 0 for empty to 1 for solid.
                int x0 = column * HairAtlas.CellWidth, y0 = (int)(v0 * HairAtlas.Height), y1 = (int)(v1 * HairAtlas.Height);
                long sum = 0; int n = 0;
                for (int y = y0; y < y1; y++) for (int x = x0; x < x0 + HairAtlas.CellWidth; x++) { sum += a[(y * HairAtlas.Width + x) * 4 + 3]; n++; }
                return sum / (255f * n);
            }
            // Every curl frame cell holds hair in its lower (root) half.
            for (int f = 0; f < 256; f++)
            {
                // The same split as in CurlUvs: 32 frames to a row, with row 0 at the top. Frame
                // 255 is column 31 of row 7, where vb is 0 before the stubble strip is added.
                int c = f % 32, r = f / 32;
                float vb = 0.875f - 0.125f * r;
                if (r == 7) vb += 1f / 32f; // the stubble strip takes the bottom of the last row
                Assert.True(Coverage(c, r, vb, vb + 0.05f) > 0.25f, $"frame {f}");
            }
            // Stubble columns are sparse dots, not solid.
            for (int col = 0; col < 24; col++) Assert.InRange(Coverage(col, 7, 0f, 1f / 32f), 0.05f, 0.75f);
        }
    }
}
