using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>What kind of thing an accessory is; decides where it prefers to stick and how far it may be scaled.</summary>
    public enum AccessoryType { Hat = 0, Glasses = 1, Other = 2, Clothing = 3, Necklace = 4, Earring = 5, HeadDecoration = 6 }

    /// <summary>Which family of sounds an accessory makes.</summary>
    public enum AccessorySoundType { SmallMetallicSounds = 0, HatSounds = 1, GlassesSounds = 2, ClothingSounds = 3 }

    /// <summary>The moments an accessory sounds: taken, placed, thrown, and dressed on or off the character.</summary>
    public enum AccessorySoundEventType { Take = 0, Place = 1, Throw = 2, In = 3, Out = 4 }

    /// <summary>The five sounds of one sound family, one per event type in that order.</summary>
    [Serializable]
    public sealed class AccessorySounds
    {
        public AccessorySoundType accessorySoundType;
        public SAEffect takeSound, placeSound, throwSound, characterInSound, characterOutSound;

        /// <summary>The sound of an event, or null when the family has none for it.</summary>
        public SAEffect For(AccessorySoundEventType e) => e switch
        {
            AccessorySoundEventType.Take => takeSound,
            AccessorySoundEventType.Place => placeSound,
            AccessorySoundEventType.Throw => throwSound,
            AccessorySoundEventType.In => characterInSound,
            AccessorySoundEventType.Out => characterOutSound,
            _ => null,
        };
    }

    /// <summary>The body parts one kind of accessory prefers, best first; <see cref="BodyCollider.BodyColliderType.Hair"/> stands for the strands.</summary>
    [Serializable]
    public sealed class AccessoryTypeAttachingPriority
    {
        public AccessoryType accessoryType;
        public BodyCollider.BodyColliderType[] higherToLowerPriority = Array.Empty<BodyCollider.BodyColliderType>();
    }

    /// <summary>
    /// Accessory templates by name, for looks and the accessory box. Content registers each template's maker under
    /// "Accessories/" + name in the resources; a name nobody registered gives a warning and null.
    /// </summary>
    public static class AccessoryRegistry
    {
        public const string PathPrefix = "Accessories/";

        private static readonly object _namesLock = new object();
        private static readonly List<string> _names = new List<string>();

        /// <summary>Registers a template maker (run on the first lookup; its result is kept). Registering a name again replaces the maker.</summary>
        public static void Register(string name, Func<Accessory> make)
        {
            if (string.IsNullOrEmpty(name) || make == null) { Log.Warning("AccessoryRegistry: a template without a name or maker was skipped."); return; }
            Resources.RegisterFactory(PathPrefix + name, () => make()?.sceneObject);
            lock (_namesLock) if (!_names.Contains(name)) _names.Add(name);
        }

        /// <summary>Every registered name, in registration order.</summary>
        public static string[] Names { get { lock (_namesLock) return _names.ToArray(); } }

        public static bool Exists(string name) => !string.IsNullOrEmpty(name) && Resources.Exists(PathPrefix + name);

        /// <summary>The template of that name; null (with a warning) when there is none.</summary>
        public static Accessory Find(string name)
        {
            if (string.IsNullOrEmpty(name)) { Log.Warning("AccessoryRegistry: an accessory without a template name was skipped."); return null; }
            if (!Resources.Exists(PathPrefix + name)) { Log.Warning($"AccessoryRegistry: there is no accessory template named '{name}'; skipped."); return null; }
            return Resources.Load<Accessory>(PathPrefix + name);
        }
    }
}
