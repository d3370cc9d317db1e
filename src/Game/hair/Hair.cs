/*
 * Holds one hair strand's state and moves it on in small steps. InstallInTarget allocates the
 * point arrays and sets length, width and colours; InitialCalculations then lays out the shape.
 * After that UpdateHair takes one step per call (growth, bounce or relaxation), and
 * UpdatePositions passes the result on by marking the strand dirty for re-meshing. Type and factor
 * decide the curl frame and the width multiplier, and a type change adds a short width swell.
 * EffectsUpdate runs on the main thread and picks up what worker code left in fields: a cut-off
 * piece, particle requests and a prepared particle. Pop sounds pass a gate that strands share.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    [Flags]
    public enum HairLocationType { HeadHair = 1, FacialHair = 2 }

    /// <summary>
    /// One hair strand. Its transform is the strand's frame: the root at the local origin, the strand in the local
    /// x–y plane with +y outward. Four control points give its shape; the strand keeps their segment lengths in
    /// bounds, relaxes under gravity after a tool lets go, grows and bounces in small steps, and derives its drawn
    /// width, curl frame, shadow and root colour from its state.
    /// </summary>
    public sealed partial class Hair : Behaviour
    {
        public sealed class NeighborInfo { public Hair h; }

        /// <summary>The pop-sound gate every strand of a run shares: the frame before which no pop sounds, and the pitch that climbs from pop to pop.</summary>
        private sealed class PopGate { public float popCrescendoPitch; public int lastSoundPopFrame; public int popsSounded; }
        private static readonly RuntimeLocal<PopGate> _popGate = new RuntimeLocal<PopGate>(() => new PopGate());

        public static float popCrescendoPitch { get => _popGate.Value.popCrescendoPitch; set => _popGate.Value.popCrescendoPitch = value; }
        public static int lastSoundPopFrame { get => _popGate.Value.lastSoundPopFrame; set => _popGate.Value.lastSoundPopFrame = value; }
        /// <summary>Makes this run's pop gate.</summary>
        internal static void PrepareRun() => _ = _popGate.Value;

        public static readonly Color32 _blackColor32 = new Color32(0, 0, 0, 255);

        public CustomLineRenderer customLineRenderer;
        public HairTypeManager _hairTypeManager;
        /// <summary>The owning character (its behaviour; the character type itself comes with the characters).</summary>
        public Component character;
        public int lengthOfLineRenderer;
        public int hairId;
        public float length;
        public float maxLength;
        public float _originalLength;
        public HairType _originalHairType;
        public float _originalHairTypeFactor;
        private HairTypeEnum _hairType = HairTypeEnum.Straight;
        public HairType _hairTypeData;
        private HairTypeEnum _prevHairType = HairTypeEnum.Straight;
        private HairTypeEnum _targetHairType = HairTypeEnum.Straight;
        public HairType _targetHairTypeData;
        public float hairTypeFactor;
        public float wetFactor;
        public float shampooFactor;
        public float shaveFactor;
        public float baseWidth, width;
        public bool isShaved;
        public bool isPainted;
        /// <summary>
        /// Paint counts as cut away once length falls below this value. At infinity, any finite
        /// length is below it, so the next colour update after a cut clears isPainted.
        /// </summary>
        public float minLengthToRootPainted = float.PositiveInfinity;
        /// <summary>
        /// Counts down to 0 while _goDownTotalFrames keeps the starting value; the two together
        /// give the relaxation's progress. Assign goDownTotalFrames to start one, so that they
        /// agree.
        /// </summary>
        public int goDownFramesLeft;
        private int _goDownTotalFrames;
        public bool wasGrabbedLastFrame;
        public float grabbedTime;
        public bool isBackHair;
        /// <summary>
        /// Read when InstallInTarget allocates the point arrays, so a change after installation
        /// does not resize them.
        /// </summary>
        public int hairPointsCount = 4;
        public Vector2[] p, lerpedP, deltaP;
        public float[] distances;
        public bool _hiddenHairMesh;
        public Vector2 pushDirec;
        public bool pulling, neighbourHairUpdate;
        public NeighborInfo leftHairInfo, rightHairInfo;
        public HairColor hairColor;
        // attachedParticles, particleInfo and the requests the worker records for them: HairAttachedParticles.Strand.cs.
        /// <summary>Accessories hanging on the strand (edited under the character's accessory lock).</summary>
        public List<Accessory> accessories = new List<Accessory>(4);
        /// <summary>
        /// Steps left of a bounce, from 10 to 0. It waits unchanged while growFrame is above 0,
        /// because UpdateHair grows first.
        /// </summary>
        public int _bounceFrame;
        public int growFrame;
        /// <summary>A cut-off piece prepared on the worker, released on the main thread. Written and read only
        /// on either side of the frame's hand-off, which orders the memory.</summary>
        public HairCutOffInfo _hairCutOffInfo;
        public bool isBeard, isMustache, isInnerHair;
        public HairLocationType locationType;
        /// <summary>
        /// Weights gravity during a straight relaxation; both relaxation methods set it back to
        /// zero on their last step, so the next one does not inherit an old touch.
        /// </summary>
        public Vector2 deltaLocalTouch;
        public int touchDownFrames;
        public float uniqueRandom01;
        public float _randGoDown;
        /// <summary>
        /// Negative infinity makes the elapsed time infinite, which no finite duration reaches, so
        /// no swell runs before the first StartPopTransition.
        /// </summary>
        public float _popAnimationStartTime = float.NegativeInfinity;
        public float _popAnimationDuration;
        public Curve _popAnimationCurve;
        public bool _doPopSound;
        public float hairBandStartAnimationTime;
        public int hairBandClosestIndex;
        public Vector2[] hairBandOriginalLocalPos, hairBandModifiedLocalPos;
        public bool braidHair;
        public float hairGrowStartAnimationTime = -1f;
        public float hairMovementTime;
        public SafeTransform trans = new SafeTransform();
        public Random rand = new Random();
        public bool hairIsDirty;
        public int dirtyFrames;
        public bool forceRasterisation;

        private static readonly Vector3 WorldDown = new Vector3(0f, -1f, 0f);

        // ---- properties ----

        public HairTypeEnum hairType
        {
            get => _hairType;
            set
            {
                // The record test lets the first assignment through even when the value equals the
                // default: installing as Straight still loads Straight's record. Once a record is
                // there, repeating the same type returns here and leaves _prevHairType alone,
                // which a braid needs in order to find its former type.
                if (value == _hairType && _hairTypeData != null) return;
                _prevHairType = _hairType;
                _hairType = value;
                _hairTypeData = _hairTypeManager?.GetHairType(value);
            }
        }

        /// <summary>Sets both the previous and the current type; the record is left alone.</summary>
        public HairTypeEnum prevHairType
        {
            get => _prevHairType;
            // A different type assigned to hairType afterwards takes this value as its previous
            // one: set Curly here, then hairType to Braid, and a cut leads back to Curly.
            set { _prevHairType = value; _hairType = value; }
        }

        public HairTypeEnum targetHairType
        {
            get => _targetHairType;
            set
            {
                if (value == _targetHairType && _targetHairTypeData != null) return;
                if (braidHair && _targetHairType != HairTypeEnum.Braid) braidHair = false;
                _targetHairType = value;
                _targetHairTypeData = _hairTypeManager?.GetHairType(value);
            }
        }

        /// <summary>Setting it starts a relaxation of that many frames.</summary>
        public int goDownTotalFrames
        {
            get => _goDownTotalFrames;
            set { _goDownTotalFrames = value; goDownFramesLeft = value; }
        }

        public EffectType effectType => _hairTypeData != null ? _hairTypeData.hairCutEffectType : EffectType.HairDripping;

        public HairType hairTypeData => _hairTypeData;

        // ---- installation ----

        public void InstallInTarget(Transform target, float length, float width, Color32 rootColor, Gradient rootToTipGradient,
            float hairVariance, bool beard, bool mustache, bool isFacial, bool isInnerHair)
        {
            // The arrays must exist before ResetHair writes into p. The points get their installed
            // shape later, when InitialCalculations calls ResetHair again with the length field
            // filled in.
            p = new Vector2[hairPointsCount];
            deltaP = new Vector2[hairPointsCount];
            lerpedP = new Vector2[hairPointsCount];
            distances = new float[hairPointsCount];
            hairBandOriginalLocalPos = new Vector2[hairPointsCount];
            hairBandModifiedLocalPos = new Vector2[hairPointsCount];
            ResetHair();
            _hairTypeManager = HairTypeManager.Instance;
            isBeard = beard;
            isMustache = mustache;
            this.isInnerHair = isInnerHair;
            // Has to come before ReserveAttachedParticles, which sizes the particle list from it.
            // With 20 rendered points and 4 control points it reserves 5 groups, each with room
            // for the maximum of two kinds.
            lengthOfLineRenderer = SharedGameState.numberOfPointsPerHair;
            ReserveAttachedParticles();
            if (customLineRenderer != null)
            {
                customLineRenderer.Make();
                customLineRenderer.width = width;
                customLineRenderer.hairHighlightChannelFactor = beard || mustache ? 0f : 1f;
                // Mustache is tested first, so a strand flagged as both gets 0.5.
                customLineRenderer.stubbleTypeUVOffset = mustache ? 0.5f : beard ? 0.25f : 0f;
            }
            this.length = maxLength = length;
            hairColor = new HairColor(rootColor, rootToTipGradient, hairVariance);
            baseWidth = this.width = width;
            // Lies between 0.5 and 1, not 0 and 1. It scales the swell's size and its delay, so
            // neighbouring strands do not pop alike.
            uniqueRandom01 = Rand.Range(0.5f, 1f);
            _randGoDown = Rand.Range(0.8f, 1f);
            // Keeps a type whose record was loaded before installation. The setter asks
            // _hairTypeManager for the record, so the manager must be assigned above.
            if (_hairTypeData == null) hairType = HairTypeEnum.Straight;
            locationType = beard || mustache ? HairLocationType.FacialHair : HairLocationType.HeadHair;
        }

        protected override void OnFirstFrame()
        {
            // These values are what SetNaturalHair returns to, and _originalLength is the divisor
            // for growth colours. Until this has run it is 0, and the colour methods skip their
            // remap.
            _originalLength = length;
            _originalHairTypeFactor = hairTypeFactor;
            // A strand that starts as a braid remembers the type beneath it, so its natural state
            // is the unbraided one.
            _originalHairType = _hairTypeData != null && _hairTypeData.hairType == HairTypeEnum.Braid
                ? _hairTypeManager?.GetHairType(_prevHairType) : _hairTypeData;
        }

        public void InitialCalculations()
        {
            hairIsDirty = true;
            dirtyFrames = 1;
            // Order matters: the points are laid out from length, then limited, and only then
            // handed on. The visuals call passes false because UpdatePositions has already run.
            // That call also replaces the dirtyFrames value of 1 with 3 when the line is visible.
            ResetHair();
            LimitLength(1f);
            UpdatePositions();
            UpdateVisualsBasedOnHairTypeFactor(false);
        }

        // ---- shape ----

        public void ResetHair() => StrandMath.ResetHair(p, length);

        public void LimitLength(float lengthMultiplier)
        {
            if (hairPointsCount < 2) return;
            StrandMath.LimitLength(p, length, maxLength, _hairType == HairTypeEnum.Afro, lengthMultiplier);
        }

        public void EnsureMinimumLength() => StrandMath.EnsureMinimumLength(p, length, Game.deltaTime);

        public void UpdateHair()
        {
            // One kind of step per call, in fixed priority: growth, then bounce, then relaxation.
            // Lower ones keep their counters while they wait. With growFrame 3 and _bounceFrame
            // 10, three calls add 0.015 to length, the next ten bounce, and relaxation starts on
            // the fourteenth.
            if (growFrame >= 1)
            {
                growFrame -= 1;
                length += 0.005f;
                EnsureMinimumLength();
                UpdatePositions();
            }
            else if (_bounceFrame >= 1)
            {
                // The step sees the counter before it drops, so it runs through 10 to 1.
                StrandMath.BounceStep(p, _bounceFrame);
                _bounceFrame -= 1;
                UpdatePositions();
            }
            else if (goDownFramesLeft >= 1)
            {
                // Lowered before the step, unlike the bounce counter, so that the last step sees 0
                // and can clear deltaLocalTouch.
                goDownFramesLeft -= 1;
                if (_hairType == HairTypeEnum.Afro) GoDownAfro(); else GoDownStraight();
                LimitLength(1f);
                UpdatePositions();
            }
            else return;
            // When Sanitize returns true, lerpedP is overwritten with p so that it keeps no values
            // from before. An idle strand has already returned and is not checked.
            if (StrandMath.Sanitize(p, length)) Array.Copy(p, lerpedP, p.Length);
        }

        public void BounceHair()
        {
            // A call during a bounce does not restart it but only takes the next step. From rest,
            // the first step happens at once and leaves 9, unless growth goes first.
            if (_bounceFrame <= 0) _bounceFrame = 10;
            UpdateHair();
        }

        private Vector2 LocalDown()
        {
            // Turns world down into the strand's frame and drops Z, since the points are
            // two-dimensional. The more down points out of that plane, the weaker the pull: (0,
            // -0.6, 0.8) becomes (0, -0.6).
            Vector3 d = trans.InverseTransformDirection(WorldDown);
            return new Vector2(d.X, d.Y);
        }

        private void GoDownStraight()
        {
            float t = StrandMath.Progress(goDownFramesLeft, _goDownTotalFrames);
            Vector2 g = LocalDown() * 0.04f;
            g *= StrandMath.GravityWeight(deltaLocalTouch, Game.deltaTime, touchDownFrames);
            // Without a record or a curve the fall-off is 0.
            float f = _hairTypeData?.hairFallOffCurve != null ? _hairTypeData.hairFallOffCurve.Evaluate(t) : 0f;
            StrandMath.GoDownStraight(p, deltaP, g, f);
            if (goDownFramesLeft <= 0) deltaLocalTouch = Vector2.Zero;
        }

        private void GoDownAfro()
        {
            float t = StrandMath.Progress(goDownFramesLeft, _goDownTotalFrames);
            float a = _hairTypeData?.hairFallOffCurve != null ? _hairTypeData.hairFallOffCurve.Evaluate(t) : 0f;
            // Takes the down direction unscaled, unlike the straight version with its 0.04.
            // _randGoDown, drawn between 0.8 and 1 at installation, makes strands settle
            // differently.
            StrandMath.GoDownAfro(p, LocalDown(), a, _randGoDown, length, maxLength);
            if (goDownFramesLeft <= 0) deltaLocalTouch = Vector2.Zero;
        }

        /// <summary>The hand-off to the mesh builder: mark the strand for re-meshing, or hide it once when invisible.</summary>
        public void UpdatePositions()
        {
            var line = customLineRenderer;
            if (line == null) return;
            // A visible strand is marked dirty on each call. An invisible one is hidden on the
            // first call only; further calls change nothing until it is visible again, and then
            // another call is needed to clear _hiddenHairMesh and mark it dirty.
            if (!line.isInvisible)
            {
                _hiddenHairMesh = false;
                hairIsDirty = true;
                dirtyFrames = 3;
            }
            else if (!_hiddenHairMesh)
            {
                line.HideVerts(isBackHair ? -42f : 42f);
                _hiddenHairMesh = true;
                dirtyFrames = -1;
                hairIsDirty = false;
                forceRasterisation = true;
                for (int i = 0; i < line.points.Length; i++) line.points[i].position.Z = 0f;
            }
        }

        // ---- type, width, pops ----

        public void UpdateVisualsBasedOnHairTypeFactor(bool updateMesh)
        {
            var line = customLineRenderer;
            if (line == null) return;
            // Braids get the highlight even in a beard or mustache, where installation had
            // switched it off.
            line.hairHighlightChannelFactor = _hairType == HairTypeEnum.Braid || (!isBeard && !isMustache) ? 1f : 0f;
            // Shaving replaces the curl frame altogether; a shaveFactor of 0.5 selects shaved
            // frame 4.
            if (isShaved) line.SetShavedFrame((int)(shaveFactor * 8f));
            else line.SetCurlFrame(CurlFrame());
            UpdateHairWidthBasedOnLength(updateMesh);
        }

        /// <summary>The curl frame of the strand's type and factor.</summary>
        public int CurlFrame()
        {
            int baseFrame = BaseFrame(_hairType);
            // A factor that is NaN or infinite counts as 0, since casting it to int gives no
            // usable frame.
            float factor = float.IsFinite(hairTypeFactor) ? hairTypeFactor : 0f;
            // Types without a pop move through their own block of frames: Wavy at factor 0.5 gives
            // 64 + (int)31.5 = 95. Straight stays at frame 0 whatever the factor.
            if (_hairTypeData == null || !_hairTypeData.popTransition)
                return _hairType == HairTypeEnum.Straight ? 0 : baseFrame + (int)(factor * 63f);
            // A popping type has one frame of its own, shown once the factor passes the threshold.
            // Up to there the strand curls through the frames of its former type: 0 to 63 after
            // Curly, 64 to 127 after any other.
            if (factor > HairType.afroFactorToTransitionAt) return baseFrame;
            return (int)(factor * 63f) + (_prevHairType == HairTypeEnum.Curly ? 0 : 64);
        }

        /// <summary>
        /// Each block holds 64 frames, which is why CurlFrame multiplies the factor by 63: a factor
        /// of 1 ends on the block's last frame. Straight falls to the default and shares frame 0
        /// with Curly.
        /// </summary>
        public static int BaseFrame(HairTypeEnum t) => t switch
        {
            HairTypeEnum.Wavy => 64,
            HairTypeEnum.Curly => 0,
            HairTypeEnum.Braid => 128,
            HairTypeEnum.Afro => 192,
            _ => 0,
        };

        public void UpdateHairWidthBasedOnLength(bool updateMesh)
        {
            var line = customLineRenderer;
            if (line == null) return;
            float multiplier;
            if (isShaved) multiplier = 1f;
            else
            {
                multiplier = 1f;
                if (_hairTypeData != null)
                {
                    var mod = _hairTypeData.GetHairWidthModifier(this);
                    // Reaches 1 at a hairTypeFactor of 0.25, where the type's own limits and
                    // multiplier apply in full. At 0 the limits are the wide -10 and 10 and the
                    // multiplier is 1, so the type has next to no effect.
                    float s = hairTypeFactor * 4f;
                    float min = Mathx.Lerp(-10f, mod.widthMin, s);
                    float max = Mathx.Lerp(10f, mod.widthMax, s);
                    float mul = Mathx.Lerp(1f, mod.widthMultiplier, s);
                    multiplier = line.GetWidthMultiplierWithMinMaxWidthOf(mul, min, max);
                }
            }
            // From here on width holds a multiplier, not the width given at installation;
            // baseWidth keeps that one.
            width = multiplier;
            var curves = Game.Instance != null ? AnimationCurveManager.Instance : null;
            // Without the curve the blend is twice the factor: at 0.25 it is 0.5, so a width of
            // 1.4 gives 1.2.
            float a = curves?.hairWidthChangeCurve != null ? curves.hairWidthChangeCurve.Evaluate(hairTypeFactor) : hairTypeFactor * 2f;
            float pop = 0f;
            float elapsed = Game.time - _popAnimationStartTime;
            // The swell counts only after its delay and up to its duration. It grows with length /
            // maxLength, so short strands swell less, and the maxLength test prevents a division
            // by zero. The curve is read at the elapsed time itself, not at a 0 to 1 fraction.
            if (_popAnimationCurve != null && elapsed > 0f && elapsed <= _popAnimationDuration && maxLength > 0f)
                pop = length / maxLength * uniqueRandom01 * _popAnimationCurve.Evaluate(elapsed);
            float result = pop + Mathx.Lerp(1f, width, a);
            line.SetWidthMultiplier(float.IsFinite(result) ? result : 1f);
            if (updateMesh) UpdatePositions();
        }

        /// <summary>Starts the width swell of a type change; only in the salon.</summary>
        public void StartPopTransition(bool usePopInCurve)
        {
            // Curves and durations come from the current record, so call this while the strand
            // still has the type whose swell is wanted.
            if (Game.Instance == null || AnimationCurveManager.Instance == null || _hairTypeData == null) return;
            _doPopSound = true;
            float delay;
            if (usePopInCurve)
            {
                _popAnimationCurve = _hairTypeData.popInCurve;
                _popAnimationDuration = _hairTypeData.popInDuration;
                // Braid strands start together. Other types wait 0.1 to 0.2, which spreads the
                // pops over the head.
                delay = _hairType == HairTypeEnum.Braid ? 0f : 0.2f * uniqueRandom01;
            }
            else
            {
                _popAnimationCurve = _hairTypeData.popOutCurve;
                _popAnimationDuration = _hairTypeData.popOutDuration;
                delay = 0.1f * uniqueRandom01;
            }
            _popAnimationStartTime = Game.time + delay;
        }

        /// <summary>After a cut: a braid falls apart into its former type.</summary>
        public void UpdateHairTypeBasedOnCut()
        {
            forceRasterisation = true;
            if (_hairTypeData != null && _hairTypeData.hairType == HairTypeEnum.Braid)
            {
                // Must precede the type change, so that the swell uses the braid's pop-out curve
                // and not that of the former type.
                StartPopTransition(false);
                hairType = _prevHairType;
                // Reads the type just restored: Straight has no curl, the others come back at 0.55
                // to 0.6. The hairType setter has by now stored Braid as the previous type.
                hairTypeFactor = _hairType == HairTypeEnum.Straight ? 0f : 0.5f + 0.1f * uniqueRandom01;
            }
        }

        public void UpdateAnimatedWidth(float sinusoidalFactor)
        {
            if (customLineRenderer != null) customLineRenderer.animateSinusoidalGrowFactor = sinusoidalFactor;
        }

        // ---- per frame, main thread ----

        public void EffectsUpdate()
        {
            var cut = _hairCutOffInfo;
            if (cut != null)
            {
                // Emptying the field lets CutOffHairFromIndex prepare the next piece.
                _hairCutOffInfo = null;
                cut.Animate();
            }
            // What the worker asked of the attached particles in the last calculation, then the particle it prepared.
            ApplyAttachedParticleRequests();
            // Comes after the requests, so a removal recorded in the same calculation cannot take
            // away the particle prepared in it.
            AttachPreparedParticle();
            float since = Game.time - _popAnimationStartTime;
            if (since >= 0f && since < _popAnimationDuration) UpdateHairWidthBasedOnLength(true);
            if (_doPopSound && _popAnimationStartTime <= Game.time)
            {
                // Cleared before the gate is asked, so a pop that the gate turns away stays silent
                // and is not played late.
                _doPopSound = false;
                int frame = Time.frameCount;
                var gate = _popGate.Value;
                // Leaves the whole method, so a step that must run each frame belongs above the
                // sound block.
                if (frame < gate.lastSoundPopFrame) return;
                gate.lastSoundPopFrame = frame + Rand.Range(2, 5);
                // Climbs by 0.05 to 0.1 and wraps below 0.5: 0.47 + 0.08 becomes 0.05. A pop-in
                // then plays at 0.95 and a pop-out at 1.35. The pitch and the count move on even
                // when there is no audio hub.
                float popCrescendoPitch = gate.popCrescendoPitch = (gate.popCrescendoPitch + Rand.Range(0.05f, 0.1f)) % 0.5f;
                // A rising sequence of pitches for pop-ins, a falling one for pop-outs.
                bool popIn = _hairTypeData != null && _popAnimationCurve != null && ReferenceEquals(_popAnimationCurve, _hairTypeData.popInCurve);
                var hub = Game.Instance?.audioManager?.audioHub;
                if (hub != null)
                    AudioManager.PlayEffect(popIn ? hub.popHair : hub.unPopHair, 0f, -1f,
                        popIn ? 0.9f + popCrescendoPitch : 0.9f + (0.5f - popCrescendoPitch));
                gate.popsSounded++;
            }
        }

        /// <summary>Pops of this run that passed the shared sound gate (for the lab's statistics and tests).</summary>
        public static int PopsSounded => _popGate.Value.popsSounded;

        // ---- colours ----

        public void UpdateRootColor(float factor)
        {
            if (isShaved || customLineRenderer?.hairRenderer?.colors == null) return;
            var colors = customLineRenderer.hairRenderer.colors;
            int i = customLineRenderer.indexOffset;
            if (i < 0 || i >= colors.Length) return;
            // Factor 0 gives the strand's root colour and 1 the colour now in the mesh; a wet
            // strand is then drawn towards black by wetFactor.
            Color32 c = Color32.LerpUnclamped(hairColor.rootColor, colors[i], factor);
            if (wetFactor > 0f) c = Color32.LerpUnclamped(c, _blackColor32, wetFactor);
            customLineRenderer.SetRootColor(c);
        }

        public void UpdateColors()
        {
            wetFactor = Mathx.Clamp(wetFactor, 0f, 0.4f);
            var line = customLineRenderer;
            var colors = line?.hairRenderer?.colors;
            // Each rendered point owns two neighbouring vertices, so the strand needs 2 ×
            // vertexCount entries from indexOffset on.
            if (colors == null || line.indexOffset + 2 * line.vertexCount > colors.Length) return;
            // Alpha carries the wetness: 255 when dry, about 153 at the upper limit of 0.4.
            byte alpha = (byte)(int)((1f - wetFactor) * 255f);
            for (int k = 0; k < line.vertexCount; k++)
            {
                int v = line.indexOffset + 2 * k;
                Color32 c = colors[v];
                c.a = alpha;
                colors[v] = c;
                // Copies the whole colour, not just alpha, so both vertices of a point match.
                colors[v + 1] = c;
            }
            line.hairRenderer.SetDirtyColors();
        }

        public void SetNaturalHair()
        {
            if (customLineRenderer == null || hairColor == null) return;
            isPainted = false;
            minLengthToRootPainted = float.PositiveInfinity;
            // The same remap as in UpdateColorDuetoGrow, but with 1 in place of Game.deltaTime ×
            // 10, which would be 0.2 for a 0.02 step.
            if (hairColor.meshColors != null && _originalLength > 0f)
                customLineRenderer.RemapColorGrowthAtPercentage(length / _originalLength, hairColor.meshColors, 1f);
            // Neither this nor the factor below refreshes the curl frame or width;
            // UpdateVisualsBasedOnHairTypeFactor does that.
            if (_originalHairType != null) hairType = _originalHairType.hairType;
            hairTypeFactor = _originalHairTypeFactor;
        }

        public void UpdateColorDuetoGrow()
        {
            // Painted strands keep their colour while growing. The negated comparison also turns
            // away a NaN original length, not only 0.
            if (isPainted || hairColor?.meshColors == null || customLineRenderer == null || !(_originalLength > 0f)) return;
            customLineRenderer.RemapColorGrowthAtPercentage(length / _originalLength, hairColor.meshColors, Game.deltaTime * 10f);
        }

        public void UpdateColorDueToCutAtPercentage(float percentage)
        {
            // Paint whose nearest point to the root was at 0.8 is gone once the strand is 0.6
            // long, so growth may colour it naturally again. The test uses length as it stands at
            // the call.
            if (isPainted && length < minLengthToRootPainted)
            {
                isPainted = false;
                minLengthToRootPainted = float.PositiveInfinity;
            }
            customLineRenderer?.RemapColorDueToCutAtPercentage(percentage);
        }

        public void UpdateShadowDueToLengthChange()
        {
            if (isBackHair || customLineRenderer == null) return;
            float s;
            if (isMustache)
            {
                float d = maxLength - 0.2f;
                // Rises in a straight line from 0 at length 0.2 to 1 at maxLength; a maxLength of
                // exactly 0.2 gives the full shadow.
                s = d != 0f ? (length - 0.2f) / d : 1f;
            }
            else
            {
                float d = 0.25f * maxLength;
                // Reaches full shadow early: with maxLength 2 the divisor is 0.5, so length 0.35
                // gives 0.5 and anything from 0.6 up is capped at 1 below.
                s = d > 0f ? (length - 0.1f) / d : 1f;
            }
            customLineRenderer.UpdateShadow(MathF.Min(s, 1f));
        }

        // ---- cut-offs and effects ----

        /// <summary>Prepares a falling cut-off piece from rendered index <paramref name="hairIndex"/>; worker side.</summary>
        public void CutOffHairFromIndex(Vector3 cutDirection, int hairIndex)
        {
            // Only one piece can wait. A second cut before the next EffectsUpdate makes no piece
            // of its own.
            if (_hairCutOffInfo != null) return;
            _hairCutOffInfo = _hairTypeManager?.GetHairCutoffInfo(this, cutDirection, hairIndex);
        }

        /// <summary>Does nothing.</summary>
        public void PlayParticleSystemAtPosition(Vector3 position) { }

        /// <summary>World position of a rendered point, through the strand's snapshot.</summary>
        public Vector3 RenderedPointWorld(int index)
        {
            var pts = customLineRenderer?.points;
            // Without rendered points the strand's own position stands in; otherwise an index out
            // of range is moved to the nearest end.
            if (pts == null || pts.Length == 0) return trans.position;
            index = Math.Clamp(index, 0, pts.Length - 1);
            return trans.TransformPoint(pts[index].position);
        }
    }
}
