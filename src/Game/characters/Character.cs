using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The customer: an animated body with hair strands, a look, an animation variation and a voice. Owns its
    /// per-character parts and drives them in a fixed order: strands every frame, then after the frame's animation
    /// the look-at and reactions, the root position, the strand skinning, the depth slots and the slide-in.
    /// </summary>
    public sealed class Character : MasterBehaviour
    {
        /// <summary>The look put on the strands at setup; none = the body's natural look (<see cref="naturalLook"/>).</summary>
        public SerializedCharacter hairVariation;
        public CharacterAnimationVariation animationVariation;
        public CharacterVoice voiceVariation;
        public Vector3 polaroidOffset;
        /// <summary>The animated body: the object that carries the animation player.</summary>
        public SceneObject characterObject;
        public Collider headCollider;
        public CharacterHairs characterHairs = new CharacterHairs();
        public CharacterAccessories characterAccessories = new CharacterAccessories();
        public CharacterLayeredRenderer layeredRenderer = new CharacterLayeredRenderer();
        public CharacterAnimationSystem characterAnimation = new CharacterAnimationSystem();
        public CharacterClothes characterClothes = new CharacterClothes();
        /// <summary>The chair the character sits in; the salon chair sets itself here at its setup (none in the main menu).</summary>
        public Chair chair;
        /// <summary>The salon's attached foam and shampoo (none outside the salon).</summary>
        public HairAttachedParticlesManager _hairAttachedParticlesManager;

        /// <summary>Shapes and colours the strands when there is no saved look (the body's own hair as its roots grow it).</summary>
        public Func<CharacterHairs, bool> naturalLook;

        public Vector3 characterRootPos;
        public Vector3 _showPosition;
        public Vector3 _hidePosition;
        public float _showTime = -1f;

        private bool _isSetUp;
        public bool IsSetUp => _isSetUp;

        protected override void OnCloned(Component original)
        {
            base.OnCloned(original);
            // Run-time parts are the copy's own; the scene data in them was copied with the object.
            layeredRenderer = new CharacterLayeredRenderer();
            characterAccessories = new CharacterAccessories { bodyColliders = characterAccessories?.bodyColliders ?? System.Array.Empty<BodyCollider>() };
            if (characterHairs != null) characterHairs.hairCenterTrans = new SafeTransform();
            characterAnimation?.TakeOwnRunTimeMaps();
            characterClothes?.ResetRunTime();
            _isSetUp = false;
        }

        public override void Setup()
        {
            if (_isSetUp) return;
            _isSetUp = true;
            characterHairs ??= new CharacterHairs();
            layeredRenderer ??= new CharacterLayeredRenderer();
            characterAnimation ??= new CharacterAnimationSystem();
            characterAccessories ??= new CharacterAccessories();
            layeredRenderer.Init(this);
            characterAccessories.Init(this);
            characterClothes ??= new CharacterClothes();
            characterClothes.Init(this);
            if (characterHairs.loadSavedLook == null && naturalLook != null) characterHairs.loadSavedLook = naturalLook;
            characterHairs.SetupHair(this, hairVariation);
            characterAnimation.Initialize(this);
            _hairAttachedParticlesManager = HairAttachedParticlesManager.Instance;
            if (headCollider != null) headCollider.isTrigger = false;
            characterRootPos = characterAnimation.root != null ? characterAnimation.root.position : transform.position;
        }

        public override void Tick()
        {
            characterHairs.Update();
        }

        public override void LateTick()
        {
            characterAnimation.PostAnimationTick();
            if (chair != null) chair.LateTick();
            characterRootPos = characterAnimation.root != null ? characterAnimation.root.position : transform.position;
            var skin = characterHairs.hairSkinning;
            if (skin != null && skin.skinHairs && skin.bones != null && skin.bones.Length > 0) skin.ApplySkinningOnHairs(characterHairs.hairs);
            // While a tool holds a touch the worker leaves the strands alone and they are rasterized here.
            if (ToolManager.Instance != null && ToolManager.Instance.HasTouch())
                characterHairs.hairRenderer?.RasterizeHair(CharacterHairs.hairRasterizationDeltaTime);
            layeredRenderer.UpdateLayerOrder();
            characterAccessories?.UpdatePositions();
            _hairAttachedParticlesManager?.UpdatePositions();
            if (_showTime > 0f) UpdateSlide(Time.time);
        }

        private void UpdateSlide(float now)
        {
            float t = (now - _showTime) * 4f;
            transform.localPosition = Vector3.Lerp(_hidePosition, _showPosition, Mathx.Clamp01(t));
            if (t > 1f) _showTime = -1f;
        }

        /// <summary>Moves the character off the right edge of the screen and leaves it waiting for <see cref="ShowCharacter"/>.</summary>
        public void HideCharacter()
        {
            _showPosition = transform.localPosition;
            var cam = Camera.main;
            Vector3 world = transform.position;
            Vector3 hit = world + new Vector3(10f, 0f, 0f);
            if (cam != null)
            {
                var ray = cam.ScreenPointToRay(new Vector3(Screen.width, 0f, 0f));
                var plane = new Plane3(Vec.Forward, world);
                if (plane.Raycast(ray, out float d)) hit = ray.GetPoint(d);
            }
            hit.X *= 1.5f;
            hit.Y = world.Y;
            _hidePosition = transform.InverseTransformPoint(hit);
            transform.localPosition = _hidePosition;
            _showTime = 0f;
        }

        /// <summary>Starts the 0.25 s slide back in and the enter animation.</summary>
        public void ShowCharacter()
        {
            _showTime = Time.time;
            characterAnimation.PlayEnter();
        }

        public override void Unsetup()
        {
            characterAccessories?.Release();
        }
    }

    /// <summary>One chosen combination of a body's variations.</summary>
    public sealed class CharacterVariation
    {
        public SerializedCharacter hairVariation;
        public CharacterAnimationVariation animationVariation;
        public CharacterVoice voiceVariation;
    }

    /// <summary>
    /// The variations one body can wear, dealt out from shuffle bags that are never reshuffled: after a full pass
    /// the same order comes again.
    /// </summary>
    [Serializable]
    public sealed class CharacterVariations
    {
        public SerializedCharacter[] hairVariations = Array.Empty<SerializedCharacter>();
        public int[] _shuffledHairIndexes;
        public int _currentHairShuffleIndex;
        public CharacterVoiceVariations voiceVariations = new CharacterVoiceVariations();
        public CharacterAnimationVariation[] animationVariations = Array.Empty<CharacterAnimationVariation>();
        public int[] _shuffledAnimationIndexes;
        public int _currentAnimationShuffleIndex;
        public SceneObject instantiatedCharacterGO;
        public Character instantiatedCharacter;

        public bool HasHairVariations() => hairVariations != null && hairVariations.Length > 0;
        public bool HasAnimationVariations() => animationVariations != null && animationVariations.Length > 0;

        public void ShuffleIndexes()
        {
            ShuffleBag(hairVariations?.Length ?? 0, ref _shuffledHairIndexes);
            ShuffleBag(animationVariations?.Length ?? 0, ref _shuffledAnimationIndexes);
            voiceVariations?.ShuffleVoiceIndexes();
        }

        /// <summary>Makes and shuffles a permutation of 0..n-1 unless one of that length exists.</summary>
        public static void ShuffleBag(int n, ref int[] permutation)
        {
            if (n == 0 || (permutation != null && permutation.Length == n)) return;
            var p = new int[n];
            for (int i = 0; i < n; i++) p[i] = i;
            Utils.ShuffleArray(p);
            permutation = p;
        }

        /// <summary>The next look, animation variation and matching voice (a set without animation variations gets the first voice set's).</summary>
        public CharacterVariation GetNextRandomVariation() => GetNextRandomVariation(new CharacterVariation());

        /// <summary>As <see cref="GetNextRandomVariation()"/>, filling <paramref name="v"/> (the character select reuses one per body).</summary>
        public CharacterVariation GetNextRandomVariation(CharacterVariation v)
        {
            v ??= new CharacterVariation();
            v.hairVariation = null;
            v.animationVariation = null;
            v.voiceVariation = null;
            if (_shuffledHairIndexes != null && _shuffledHairIndexes.Length > 0 && HasHairVariations())
            {
                int n = hairVariations.Length;
                v.hairVariation = hairVariations[_shuffledHairIndexes[_currentHairShuffleIndex % _shuffledHairIndexes.Length] % n];
                _currentHairShuffleIndex = (_currentHairShuffleIndex + 1) % n;
            }
            if (_shuffledAnimationIndexes != null && _shuffledAnimationIndexes.Length > 0 && HasAnimationVariations())
            {
                int n = animationVariations.Length;
                v.animationVariation = animationVariations[_shuffledAnimationIndexes[_currentAnimationShuffleIndex % _shuffledAnimationIndexes.Length] % n];
                _currentAnimationShuffleIndex = (_currentAnimationShuffleIndex + 1) % n;
            }
            var emotion = v.animationVariation?.characterEmotionType ?? CharacterEmotionType.typeA;
            v.voiceVariation = voiceVariations?.GetNextRandomVoice(emotion);
            return v;
        }
    }

    /// <summary>A selectable body with its variations (one per place of the character select).</summary>
    public sealed class CharacterVariationObject
    {
        public string name = "";
        public Character characterTemplate;
        public CharacterVariations characterVariations = new CharacterVariations();
    }

    /// <summary>
    /// Creates the salon character: the body picked on the menu (or the default one) at the spawn transform,
    /// wearing the picked variation. The menu's choice lives in process-wide fields that outlive the scene.
    /// </summary>
    public sealed class CharacterManager : SubComponent
    {
        public Character defaultCharacterToLoad;
        public Transform characterSpawnTransform;
        public Character characterInstance;

        private sealed class Choice
        {
            public Character template;
            public CharacterVariation variation;
            public bool debugLoading;
        }
        // One choice per run of the engine (the app has one run): it outlives scene loads.
        private static readonly RuntimeLocal<Choice> _choice = new RuntimeLocal<Choice>(() => new Choice());

        public static Character characterToLoadTemplate { get => _choice.Value.template; set => _choice.Value.template = value; }
        public static CharacterVariation characterVariationToLoad { get => _choice.Value.variation; set => _choice.Value.variation = value; }
        public static bool IsDebugLoadingCharacter { get => _choice.Value.debugLoading; set => _choice.Value.debugLoading = value; }

        public override void Setup()
        {
            // A scene that placed its own customer (the labs) loads none.
            if (characterInstance != null) return;
            bool chosen = true;
            if (characterToLoadTemplate == null)
            {
                characterToLoadTemplate = defaultCharacterToLoad;
                chosen = false;
            }
            var template = characterToLoadTemplate;
            if (template == null) { Log.Warning("CharacterManager: no character to load and no default one; the salon has no customer."); return; }
            var spawn = characterSpawnTransform;
            Vector3 pos = spawn != null ? spawn.position : Vector3.Zero;
            Quaternion rot = spawn != null ? spawn.rotation : Quaternion.Identity;
            var copy = SceneObject.Instantiate(template.sceneObject, pos, rot);
            characterInstance = copy.GetComponent<Character>();
            if (spawn != null) copy.transform.SetParent(spawn, true);
            var variation = characterVariationToLoad;
            if (chosen && variation != null && characterInstance != null)
            {
                characterInstance.hairVariation = variation.hairVariation;
                characterInstance.animationVariation = variation.animationVariation;
                characterInstance.voiceVariation = variation.voiceVariation;
            }
        }

        /// <summary>Loads the body at "Characters/" + the current model, under the main camera; the id is not used.</summary>
        public void ResourcesLoadCharacter(string id)
        {
            _ = id;
            var c = CharacterLoader.LoadBody(null);
            if (c != null) characterInstance = c;
        }
    }

    /// <summary>Shows a character in a scene without the salon: loads the current model's body under the main camera.</summary>
    public sealed class CharacterLoader : Behaviour
    {
        public Character character;

        protected override void OnFirstFrame()
        {
            character = LoadBody(this);
        }

        public static string CurrentPath => "Characters/" + (SharedGameState.Instance?.currentModel ?? "Anton");

        /// <summary>
        /// Copies the body under the main camera and sets up its hair. The character goes on the loader's own object
        /// when there is a loader, else on the loaded object (a body that carries one already keeps its own).
        /// </summary>
        internal static Character LoadBody(CharacterLoader loader)
        {
            var template = Resources.Load<SceneObject>(CurrentPath);
            if (template == null) return null;
            var parent = Camera.main?.transform;
            var copy = SceneObject.Instantiate(template, parent);
            var own = copy.GetComponent<Character>();
            Character c;
            if (loader != null && own == null) c = loader.sceneObject.GetComponent<Character>() ?? loader.sceneObject.AddComponent<Character>();
            else c = own ?? copy.AddComponent<Character>();
            if (c.characterObject == null)
            {
                c.characterObject = copy;
                c.characterHairs.SetupHair(c, c.hairVariation);
            }
            return c;
        }
    }
}
